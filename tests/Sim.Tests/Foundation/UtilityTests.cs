using System.Globalization;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public class UtilityTests
{
    private enum Colour
    {
        Red = 1,
    }

    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    public void Lerp_clamps_the_ratio(float begin, float end, float ratio, float expected) =>
        Assert.Equal(expected, MathUtil.Lerp(begin, end, ratio));

    [Fact]
    public void Percent_changes_scale_by_magnitude_and_clamps_hold()
    {
        Assert.Equal(-5f, MathUtil.IncreaseByPercent(-10f, 0.5f));
        Assert.Equal(-15f, MathUtil.DecreaseByPercent(-10f, 0.5f));
        Assert.Equal(3, MathUtil.Clamp(7, 0, 3));
        Assert.Equal(-1.0, MathUtil.Clamp(-5.0, -1.0, 1.0));
        Assert.Equal(1f, MathUtil.Clamp01(2f));
        Assert.Equal(180f, MathUtil.ToDegrees(MathUtil.ToRadians(180f)), 3);
    }

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal(5, Randomizer.RandomInt(5, 5));
        Assert.InRange(Randomizer.RandomInt(3), 0, 2);
        Assert.InRange(Randomizer.RandomFloat(-2f, 2f), -2f, 2f);
        Assert.Equal("0aff", StringUtil.ByteArrayToHexString([0x0A, 0xFF]));
        Assert.Equal(string.Empty, StringUtil.ByteArrayToHexString([]));
        Assert.Equal(Colour.Red, EnumHelper.FromInt<Colour>(1));
        Assert.Equal((Colour)42, EnumHelper.FromInt<Colour>(42));
    }

    [Fact]
    public void Flint_truncates_toward_zero_and_compares_raw_values()
    {
        Assert.Equal(123456, new Flint(1.23456789f).AsLong);
        Assert.Equal(0, new Flint(-0.000009f).AsLong);
        Assert.Equal(1.5f, new Flint(150000L).Value);

        var a = new Flint(42L);
        var b = new Flint(42L);
        Flint? none = null;
        Flint? alsoNone = null;
        Assert.True(a == b);
        Assert.True(a.Equals(b));
        Assert.False(none == alsoNone);
        Assert.True(none != alsoNone);
        Assert.Equal(42L.GetHashCode(), a.GetHashCode());

        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("Value: 1.5, AsLong 150000, precision 5, precision multiplier 100000", new Flint(150000L).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void BuildInfo_describes_the_module_of_the_object()
    {
        var empty = new BuildInfo(null);
        Assert.Equal("Version  ().  Build date ", empty.ToString());

        var info = new BuildInfo(new UtilityTests());
        Version version = typeof(UtilityTests).Assembly.GetName().Version!;
        Assert.Equal(version.ToString(), info.Version);
        string date = new DateTime(2000, 1, 1).AddDays(version.Build).AddSeconds(2.0 * version.Revision)
            .ToString(CultureInfo.InvariantCulture);
        Assert.Equal(date, info.BuildDate);
#if DEBUG
        const string built = "Debug";
#else
        const string built = "Release";
#endif
        Assert.Equal(built, info.Configuration, ignoreCase: true);
        Assert.Equal("Version " + version + " (" + info.Configuration + ").  Build date " + date, info.ToString());
    }
}
