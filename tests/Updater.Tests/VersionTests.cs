/*
 * Pins down how version texts are checked, compared and incremented, which text an unknown error
 * type gives, and which hint values are accepted. The hints test changes state behind a static
 * instance, so it resets that state before and after use. Tests in one xUnit collection do not run
 * in parallel with each other, which keeps the class apart from others in the same collection.
 */
using Quillmoor.AppUpdaterLib.Runtime.Exceptions;
using Quillmoor.AppUpdaterLib.Runtime.Helps;
using Quillmoor.AppUpdaterLib.Runtime;
using Version = Quillmoor.AppUpdaterLib.Runtime.Version;
using Compare = Quillmoor.AppUpdaterLib.Runtime.Version.VersionCompareResult;

namespace Updater.Tests;

[Collection(UpdaterCollection.Name)]
public class VersionTests
{
    /// <summary>
    /// Parts compare as numbers, and the first that differs decides: 1.2.3 is lower than 1.2.10
    /// because 3 &lt; 10, although "3" sorts after "10" as text.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", Compare.LowerForPatch)]
    [InlineData("2.0.0", "1.9.9", Compare.HigherForMajor)]
    [InlineData("01.2.3", "1.2.3", Compare.Equal)]
    [InlineData("1.3.0", "1.2.9", Compare.HigherForMinor)]
    [InlineData("1.1.9", "1.2.0", Compare.LowerForMinor)]
    [InlineData("0.9.9", "1.0.0", Compare.LowerForMajor)]
    [InlineData("1.2.5", "1.2.4", Compare.HigherForPatch)]
    public void CompareToUsesTheNumbers(string a, string b, Compare expected) =>
        Assert.Equal(expected, new Version(a).CompareTo(new Version(b)));

    /// <summary>
    /// Null and empty share one message; other texts are quoted back. 12345.1.1 shows that three
    /// numeric parts alone are not enough.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", "Invalid version number : 1.2.3.4 !")]
    [InlineData("1.2", "Invalid version number : 1.2 !")]
    [InlineData("1,2,3", "Invalid version number : 1,2,3 !")]
    [InlineData("12345.1.1", "Invalid version number : 12345.1.1 !")]
    [InlineData("1..5", "Invalid version number : 1..5 !")]
    [InlineData(".1.2", "Invalid version number : .1.2 !")]
    [InlineData("", "Invalid version null number !")]
    [InlineData(null, "Invalid version null number !")]
    public void InvalidTextsAreRejectedWithTheirMessage(string? text, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidVersionStringException>(() => new Version(text)).Message);

    [Fact]
    public void PartsKeepTheirText()
    {
        Assert.Equal("01.2.3", new Version("01.2.3").GetVersionString());
        Assert.False(Version.IsValidText("1..3"));
        var v = new Version("1.0.9");
        // The patch goes from 9 to 10 without carrying into the minor part.
        v.IncrementOneForPatch();
        Assert.Equal("1.0.10", v.GetVersionString());
        Assert.Equal("Version : 1.0.10", v.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-1)]
    public void UnknownErrorTypesGiveTheFallbackText(int type) =>
        Assert.Equal("Error ! Unknow appupdater error! ", ErrorTypeHelper.GetErrorString((AppUpdaterErrorType)type));

    [Fact]
    public void HintsTakeZeroOrOneAndIgnoreUnknownNames()
    {
        AppUpdaterHints.ResetForTests();
        var hints = AppUpdaterHints.Instance;
        hints.SetHintValue(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        Assert.True(hints.ManualPerformAppUpdate);
        var e = Assert.Throws<ArgumentException>(() => hints.SetHintValue(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE, 2));
        Assert.StartsWith("hintName : ENABLE_TABLE_DATA_UPDATE  , hintVal : 2 .", e.Message, StringComparison.Ordinal);
        Assert.True(hints.EnableTableDataUpdate);
        // An unknown name must not throw, even with the value 2 that a known name refuses.
        hints.SetHintValue((AppUpdaterHintName)9, 2);
        AppUpdaterHints.ResetForTests();
    }
}
