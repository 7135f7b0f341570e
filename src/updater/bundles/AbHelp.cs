using System.Globalization;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Constants and small helpers of the bundle manager.</summary>
public static class AbHelp
{
    public const string AbFileExt = ".x";
    public const string AbConfigInfoClientName = "FileListClientInfo.x";

    private static readonly string[] SizeName = ["B", "KB", "MB", "GB", "TB"];

    /// <summary>The table parsed from "file_list.x" at start-up.</summary>
    public static ResManifest? AbConfig { get; set; }

    public static string GetSizeStr(double size)
    {
        var unit = 0;
        while (size > 1024 && unit < SizeName.Length - 1)
        {
            size /= 1024;
            unit++;
        }
        return size.ToString("f2", CultureInfo.InvariantCulture) + SizeName[unit];
    }

    public static string GetTriStr(double size)
    {
        if (size > 10000)
            return (size / 10000).ToString("f2", CultureInfo.InvariantCulture) + "W";
        if (size > 1000)
            return (size / 1000).ToString("f2", CultureInfo.InvariantCulture) + "K";
        return size.ToString("f2", CultureInfo.InvariantCulture);
    }
}
