using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Constants and small helpers of the bundle manager. Main thread only: the path builder is shared.</summary>
public static class AbHelp
{
    public const string AbFileExt = ".x";
    public const string AbConfigInfoClientName = "FileListClientInfo.x";

    /// <summary>The folder under the persistent data path that <see cref="GetWritePath"/> uses (not the updater's "assets").</summary>
    public const string RootFolder = "Assets";

    /// <summary>Units of <see cref="GetSizeStr"/>, in steps of 1024.</summary>
    public static readonly IReadOnlyList<string> SizeName = ["B", "KB", "MB", "GB", "TB"];

    /// <summary>Units of <see cref="GetTriStr"/>: ones, thousands, ten-thousands.</summary>
    public static readonly IReadOnlyList<string> TriSizeName = ["", "K", "W"];

    private static readonly StringBuilder TmpSB = new();
    private static string mPersistentDataPath = string.Empty;
    private static bool firstGetWritePath = true;

    /// <summary>An internal file site for bundle files; nothing in the client reads it.</summary>
    public static string DefaultFileSite { get; set; } = "http://127.0.0.1:8090/cdn/";

    /// <summary>The engine's persistent data path, read once.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (mPersistentDataPath.Length == 0)
                mPersistentDataPath = Engine.Application.PersistentDataPath.Replace('\\', '/');
            return mPersistentDataPath;
        }
    }

    // The bundle build's platform texts, kept as the tools that read them expect.
    public static string GetPlatformStr() => "/Android/";

    public static string GetPlatformNameNoSlash() => "Android";

    /// <summary>
    /// persistent data path + "/Assets/" + path + ext; none for no path. With <paramref name="createFolder"/> and a
    /// path of two or more parts, the path is rebuilt from its non-empty parts and every folder above the last part
    /// is created. The first call creates the "Assets" folder itself.
    /// </summary>
    public static string? GetWritePath(string? path, bool createFolder, string? ext)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var root = PersistentDataPath + "/" + RootFolder;
        if (firstGetWritePath)
        {
            firstGetWritePath = false;
            Directory.CreateDirectory(root);
        }
        TmpSB.Clear();
        TmpSB.Append(root);
        var parts = createFolder ? path.Split('/', StringSplitOptions.RemoveEmptyEntries) : [];
        if (parts.Length >= 2)
        {
            for (var i = 0; i < parts.Length; i++)
            {
                if (i == parts.Length - 1)
                    Directory.CreateDirectory(TmpSB.ToString());
                TmpSB.Append('/').Append(parts[i]);
            }
        }
        else
        {
            TmpSB.Append('/').Append(path);
        }
        if (!string.IsNullOrEmpty(ext))
            TmpSB.Append(ext);
        return TmpSB.ToString();
    }

    /// <summary>Deletes the folder <see cref="GetWritePath"/> names for "Assets" (Assets/Assets), when it exists.</summary>
    public static void DeleteRootFolder()
    {
        var folder = GetWritePath(RootFolder, false, null)!;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The object's length in bytes as serialized. The platform's binary object serializer is gone from .NET (and
    /// was unsafe), so the object's JSON form is measured; a serializer error propagates.
    /// </summary>
    public static long GetObjectSize(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, o, o.GetType());
        return stream.Length;
    }

    internal static void ResetForTests()
    {
        mPersistentDataPath = string.Empty;
        firstGetWritePath = true;
    }

    /// <summary>The table parsed from "file_list.x" at start-up.</summary>
    public static ResManifest? AbConfig { get; set; }

    public static string GetSizeStr(double size)
    {
        var unit = 0;
        while (size > 1024 && unit < SizeName.Count - 1)
        {
            size /= 1024;
            unit++;
        }
        return size.ToString("f2", CultureInfo.InvariantCulture) + SizeName[unit];
    }

    public static string GetTriStr(double size)
    {
        if (size > 10000)
            return (size / 10000).ToString("f2", CultureInfo.InvariantCulture) + TriSizeName[2];
        if (size > 1000)
            return (size / 1000).ToString("f2", CultureInfo.InvariantCulture) + TriSizeName[1];
        return size.ToString("f2", CultureInfo.InvariantCulture) + TriSizeName[0];
    }
}
