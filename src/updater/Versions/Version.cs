using System.Globalization;
using Quillmoor.AppUpdaterLib.Runtime.Exceptions;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>
/// A dotted version of three parts of one to four digits. The parts keep their text as written; comparisons use
/// their numbers.
/// </summary>
public sealed class Version
{
    private bool _valid;

    public Version()
    {
        Patch = "1";
        _valid = true;
    }

    /// <summary>Parses the text; a text that is not a version fails here, so no unparsed version reaches a caller.</summary>
    public Version(string? text)
    {
        Patch = "1";
        Parse(text);
    }

    public string? Major { get; set; }

    public string? Minor { get; set; }

    public string? Patch { get; set; }

    public int MajorNum => Number(Major, nameof(Major));

    public int MinorNum => Number(Minor, nameof(Minor));

    public int PatchNum => Number(Patch, nameof(Patch));

    /// <summary>
    /// Three parts of one to four decimal digits separated by two dots. An empty part ("1..5") is refused here:
    /// it has no number, and a version that passed this check would only fail later, where nothing expects it.
    /// </summary>
    public static bool IsValidText(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        var parts = text.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length is >= 1 and <= 4 && p.All(char.IsAsciiDigit));
    }

    public VersionCompareResult CompareTo(Version other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var major = MajorNum.CompareTo(other.MajorNum);
        if (major != 0)
            return major > 0 ? VersionCompareResult.HigherForMajor : VersionCompareResult.LowerForMajor;
        var minor = MinorNum.CompareTo(other.MinorNum);
        if (minor != 0)
            return minor > 0 ? VersionCompareResult.HigherForMinor : VersionCompareResult.LowerForMinor;
        var patch = PatchNum.CompareTo(other.PatchNum);
        if (patch != 0)
            return patch > 0 ? VersionCompareResult.HigherForPatch : VersionCompareResult.LowerForPatch;
        return VersionCompareResult.Equal;
    }

    public void IncrementOneForPatch()
    {
        CheckValid(nameof(IncrementOneForPatch));
        Patch = (PatchNum + 1).ToString(CultureInfo.InvariantCulture);
    }

    public Version Clone()
    {
        CheckValid(nameof(Clone));
        return new Version { Major = Major, Minor = Minor, Patch = Patch };
    }

    public string GetVersionString()
    {
        CheckValid(nameof(GetVersionString));
        return Major + "." + Minor + "." + Patch;
    }

    public override string ToString() => _valid ? "Version : " + Major + "." + Minor + "." + Patch : "Invalid Version!";

    private void Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            throw new InvalidVersionStringException("Invalid version null number !");
        if (!IsValidText(text))
            throw new InvalidVersionStringException("Invalid version number : " + text + " !");
        var parts = text.Split('.');
        Major = parts[0];
        Minor = parts[1];
        Patch = parts[2];
        _valid = true;
    }

    private int Number(string? part, string name)
    {
        if (!_valid)
            throw new InvalidVersionNumGetOperationException("Get versoin property failure , property name : " + name + "!");
        return int.Parse(part ?? string.Empty, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private void CheckValid(string operation)
    {
        if (!_valid)
            throw new InvalidOperationForVersionException("Invalid method call ! method name : " + operation + "!");
    }

    /// <summary>Above <see cref="Equal"/> this version is higher; below <see cref="LowerForPatch"/> it is lower in major or minor.</summary>
    public enum VersionCompareResult
    {
        UnKnow = -1,
        LowerForMajor = 0,
        LowerForMinor = 1,
        LowerForPatch = 2,
        Equal = 3,
        HigherForPatch = 4,
        HigherForMinor = 5,
        HigherForMajor = 6,
    }
}
