/*
 * Pins down the results of two fixed-point families: Fix, which has 256 steps to one unit, with
 * its FixMath and FixVec2 helpers, and the FP-based box and line predicates. Most expectations are
 * raw integers, so a change in rounding by a single step fails a test. The cases share no state,
 * except that the text test switches the current culture and restores it.
 */
using System.Globalization;
using Corvid.Utility.FixedPoint;
using Corvid.Utility.FixedPointy;
using FixedMath;

namespace Sim.Tests.FixedPointMath;

public class FixTests
{
    /// <summary>
    /// Takes a count of 1/256 steps, so R(640) is 2.5 and R(-128) is -0.5.
    /// </summary>
    private static Fix R(int raw) => Fix.FromRaw(raw);

    [Fact]
    public void Arithmetic_rounds_to_the_nearest_step()
    {
        Fix one = 1;
        Fix three = 3;
        // 256 / 3 = 85.33 becomes 85; on the negative side rounding down would give -86 instead of
        // -85.
        Assert.Equal(85, (one / three).Raw);
        Assert.Equal(-85, (-one / three).Raw);
        Assert.Equal(1600, (R(640) * R(640)).Raw);
        Assert.Equal(one / three, Fix.Ratio(1, 3));
        Assert.Equal(804, FixMath.PI.Raw);
        Assert.Equal(4, FixVec2.DegToRad.Raw);
        // Follows from the rounded PI: 180 * 256 * 256 / 804 = 14672.2. The exact pi would give
        // 14668.
        Assert.Equal(14672, FixVec2.RadToDegrees.Raw);
        Assert.Throws<DivideByZeroException>(() => one / R(0));
    }

    /// <summary>
    /// Covers sign and wrap-around: 405 is 360 + 45 and must equal 45, whose cosine 0.7071 * 256 =
    /// 181.02 rounds to 181.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(60, 128)]
    [InlineData(90, 0)]
    [InlineData(45, 181)]
    [InlineData(-45, 181)]
    [InlineData(405, 181)]
    [InlineData(180, -256)]
    public void Cos_in_degrees(int degrees, int raw) => Assert.Equal(raw, FixMath.Cos(degrees).Raw);

    [Fact]
    public void Sine_table_matches_the_rounded_double_sine()
    {
        Assert.Equal(128, FixMath.Sin(30).Raw);
        for (int k = 0; k <= 360; k++)
        {
            // Rounds in two stages, first to 32 fractional bits, then to 8 by adding half of 2^24
            // and shifting. For 30 degrees, 2^31 becomes 128. A direct rounding to 8 bits could
            // differ near a midpoint.
            long scaled = (long)Math.Round(Math.Sin(k / 4.0 * Math.PI / 180) * 4294967296.0);
            int expected = (int)((scaled + (1L << 23)) >> 24);
            // k counts quarter degrees, and 64 raw steps are a quarter, so the loop runs from 0 to
            // 90 degrees.
            Assert.Equal(expected, FixMath.Sin(R(k * 64)).Raw);
        }
    }

    [Fact]
    public void Extreme_angles_do_not_throw()
    {
        // |int.MinValue| has no 32-bit absolute value; the angle is widened instead of throwing.
        Assert.InRange(FixMath.CosRaw(int.MinValue), -256, 256);
        Assert.InRange(FixMath.Sin(R(int.MinValue)).Raw, -256, 256);
    }

    /// <summary>
    /// The values just below a square catch a root that rounds up. Converted to double,
    /// ulong.MaxValue becomes 2^64, whose root 2^32 is one too many.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL)]
    [InlineData(16UL, 4UL)]
    [InlineData(15UL, 3UL)]
    [InlineData(1UL << 50, 1UL << 25)]
    [InlineData((1UL << 50) - 1, (1UL << 25) - 1)]
    [InlineData(ulong.MaxValue, uint.MaxValue)]
    public void SqrtULong_is_the_floor_for_every_size(ulong n, ulong root) => Assert.Equal(root, FixMath.SqrtULong(n));

    [Fact]
    public void Vectors_normalize_rotate_and_measure()
    {
        var v = new FixVec2(3, 4);
        // 0.6 * 256 = 153.6 and 0.8 * 256 = 204.8, each rounded to the nearest step.
        Assert.Equal(new FixVec2(R(154), R(205)), v.Normalize());
        Assert.Equal(new FixVec2(0, 1), FixVec2.RotateDegrees(FixVec2.UnitX, 90));
        Assert.Equal(FixVec2.Zero, FixVec2.Zero.Normalize());
        Assert.Equal(R(1280), v.GetMagnitude());

        // A fixed Newton start used to cap every length at 4096.
        Assert.Equal((Fix)5000, new FixVec2(3000, 4000).GetMagnitude());
        // Longer than a Fix can hold, yet it still normalizes to a unit vector.
        Fix unit = new FixVec2(8_000_000, 8_000_000).Normalize().GetMagnitude();
        // The length, about 11.3 million, exceeds the Fix limit of just under 8,388,608. One step
        // of tolerance covers the rounding of the two components.
        Assert.InRange(unit.Raw, 255, 257);
    }

    [Fact]
    public void Text_form_uses_the_culture_and_six_digits()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // The whole part is zero here, so the minus sign cannot come from it.
            Assert.Equal("-0.5", R(-128).ToString());
            Assert.Equal("0.25", R(64).ToString());
            Assert.Equal("-1.5", R(-384).ToString());
            Assert.Equal("0.003906", R(1).ToString());
            Assert.Equal("(3, -2)", new FixVec2(3, -2).ToString());

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("2,5", R(640).ToString());
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // format numbers the German way.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Box_spans_from_its_bottom_centre()
    {
        // Position is the middle of the bottom face: x and z reach 1 to each side, while y runs
        // from 0 to 2.
        var box = new FPABBox(new FPVector(2, 2, 2)) { Position = FPVector.zero };
        Assert.Equal(new FPVector(-1, 0, -1), box.MinPos);
        Assert.Equal(new FPVector(1, 2, 1), box.MaxPos);
        Assert.Equal((FP)2, box.GetHeight());
        Assert.True(box.Contains(new FPVector(1, 2, 1)));
        // The faces belong to the box, but a single epsilon beyond one is outside.
        Assert.False(box.Contains(new FPVector(1, 2, FP.One + FP.Epsilon)));

        var touching = new FPABBox(new FPVector(2, 2, 2)) { Position = new FPVector(2, 0, 0) };
        var apart = new FPABBox(new FPVector(2, 2, 2)) { Position = new FPVector(3, 0, 0) };
        // Given a box, Contains tests for overlap rather than enclosure: this one spans x from 1
        // to 3 and only shares the face at x = 1. The other starts at x = 2.
        Assert.True(box.Contains(touching));
        Assert.False(box.Contains(apart));
    }

    [Fact]
    public void Half_space_and_line_predicates()
    {
        FPVector origin = FPVector.zero;
        // The point lies exactly on the dividing plane, and that counts as forward.
        Assert.True(FPMath3d.IsForwardOf(origin, FPVector.forward, new FPVector(5, 0, 0)));
        Assert.False(FPMath3d.IsForwardOf(origin, FPVector.forward, new FPVector(0, 0, -1)));
        Assert.True(FPMath3d.IsRightOf(origin, FPVector.forward, new FPVector(1, 0, 0)));
        Assert.False(FPMath3d.IsRightOf(origin, FPVector.forward, new FPVector(-1, 0, 0)));
        Assert.Equal((FP)3, FPMath3d.DistanceToLine(origin, FPVector.right, new FPVector(7, 3, 0)));
        // The two points are 8 apart, so the distance comes out as 4 only if the length of the
        // direction is divided out.
        Assert.Equal((FP)4, FPMath3d.DistanceToLineBetweenPoints(new FPVector(1, 0, 0), new FPVector(9, 0, 0), new FPVector(5, 0, 4)));
    }
}
