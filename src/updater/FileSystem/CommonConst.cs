namespace Quillmoor.AppUpdaterLib.Runtime;

#pragma warning disable CA1707
public static class CommonConst
{
    /// <summary>Key of the app language in the local preferences.</summary>
    public const string APP_LANGUAGE_KEY = "APP_LANGUAGE_KEY";

    /// <summary>Free-space margin of the disk check, in the storage provider's unit (megabytes).</summary>
    public const int MIN_DISK_AVAILABLE_SPACE = 10;

    /// <summary>How "#" is written in file-server URLs.</summary>
    public const string WellNumUtf8 = "%23";
}
#pragma warning restore CA1707
