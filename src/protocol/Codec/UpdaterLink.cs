namespace PlexwireHelper;

/// <summary>
/// What the toolkit reads from the updater, which builds on the toolkit and so cannot be called directly: the
/// updater installs these when it starts. Until then the resource-version check has no local version to compare and
/// the HTTP requester has no client id.
/// </summary>
public static class UpdaterLink
{
    /// <summary>The version text of the current app info ("major.minor.patch").</summary>
    public static Func<string?>? LocalAppVersion { get; set; }

    /// <summary>The client's unique id; empty when unknown.</summary>
    public static Func<string?>? ClientUniqueId { get; set; }

    /// <summary>
    /// The patch number of a version text: three parts of up to four decimal digits separated by dots, the patch
    /// being the third. Anything else fails with <see cref="FormatException"/>.
    /// </summary>
    public static int PatchNumber(string? version)
    {
        if (string.IsNullOrEmpty(version))
            throw new FormatException("Invalid version null number !");
        var parts = version.Split('.');
        if (parts.Length != 3 || parts.Any(p => p.Length > 4 || !p.All(char.IsAsciiDigit)) || parts[2].Length == 0)
            throw new FormatException("Invalid version number : " + version + " !");
        return int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void ResetForTests()
    {
        LocalAppVersion = null;
        ClientUniqueId = null;
    }
}
