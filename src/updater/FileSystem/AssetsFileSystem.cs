using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>
/// The writable file layout: one root folder ("assets") in the app's persistent data folder, with the package's
/// read-only data folder as fallback. Main thread only: the path builders share one text builder.
/// </summary>
public static class AssetsFileSystem
{
    public const string AppInfoFileName = "app_info.x";
    public const string AppDataResManifestName = "res_data.json";
    public const string OndrelABFileName = "file_list.x";
    public const string OndrelResManifestNamePattern = "res_{0}.json";
    public const string RootFolderName = "assets";
    public const string UserFolderName = "k_u";

    private static readonly StringBuilder s_builder = new();
    private static string? s_persistentDataPath;
    private static string? s_rootFolder;
    private static string? s_userFolder;
    private static string? s_streamingAssetsUrl;
    private static bool s_rootCreated;

    public static string PersistentDataPath => s_persistentDataPath ??= Engine.Application.PersistentDataPath.Replace('\\', '/');

    public static string RootFolder => s_rootFolder ??= PersistentDataPath + "/" + RootFolderName;

    public static string UserFolder => s_userFolder ??= PersistentDataPath + "/" + UserFolderName;

    public static string StreamingAssetsUrl => s_streamingAssetsUrl ??= Engine.Application.StreamingAssetsPath.Replace('\\', '/') + "/";

    /// <summary>The engine-resource manifest, named after the running platform ("res_linux.json" on Linux).</summary>
    public static string OndrelResManifestName => string.Format(System.Globalization.CultureInfo.InvariantCulture, OndrelResManifestNamePattern, GetPlatformStringForConfig());

    /// <summary>Bundle paths (without extension) whose copy in the writable root differs from the package.</summary>
    public static Dictionary<string, bool> CacheUpdatePathDics { get; } = new(StringComparer.Ordinal);

    public static Dictionary<string, ABTableItemInfoClient> configList { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static ABConfigInfoClient? ConfigInfoClient { get; set; }

    public static string GetPlatformStringForConfig() => Utility.CurrentPlatform.ToLowerInvariant();

    public static string GetPlatformStr() => "/" + Utility.CurrentPlatform + "/";

    /// <summary>
    /// The writable path of a relative path, or none for an empty one. With <paramref name="createFolder"/> the
    /// "/"-separated pieces are joined one by one (empty pieces dropped) and every parent folder is created.
    /// </summary>
    public static string? GetWritePath(string? path, bool createFolder = false, string? ext = null)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (!s_rootCreated)
        {
            if (!Directory.Exists(RootFolder))
                Directory.CreateDirectory(RootFolder);
            s_rootCreated = true;
        }
        s_builder.Clear();
        s_builder.Append(PersistentDataPath).Append('/').Append(RootFolderName);
        var pieces = createFolder ? path.Split('/', StringSplitOptions.RemoveEmptyEntries) : null;
        if (pieces is { Length: > 1 })
        {
            for (var i = 0; i < pieces.Length; i++)
            {
                s_builder.Append('/').Append(pieces[i]);
                if (i < pieces.Length - 1)
                {
                    var folder = s_builder.ToString();
                    if (!Directory.Exists(folder))
                        Directory.CreateDirectory(folder);
                }
            }
        }
        else
        {
            s_builder.Append('/').Append(path);
        }
        if (ext is not null)
            s_builder.Append(ext);
        return s_builder.ToString();
    }

    /// <summary>The package's read-only data folder followed by the path (and the extension when given).</summary>
    public static string GetStreamingAssetsPath(string path, string? ext = null, bool loadAB = false)
    {
        s_builder.Clear();
        s_builder.Append(StreamingAssetsUrl).Append(path);
        if (ext is not null)
            s_builder.Append(ext);
        return s_builder.ToString();
    }

    /// <summary>
    /// Whether a manifest name may name a file in the writable root: a relative "/"-separated path without "..",
    /// ".", empty pieces, backslashes, drive colons or control characters. Manifest names come from the file
    /// servers, so this is what keeps a download from writing or deleting outside the root.
    /// </summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024)
            return false;
        foreach (var c in name)
        {
            if (c < ' ' || c == '\\' || c == ':' || c == '\u007f')
                return false;
        }
        if (name[0] == '/' || name[^1] == '/')
            return false;
        foreach (var piece in name.Split('/'))
        {
            if (piece.Length == 0 || piece == "." || piece == ".." || piece.Trim().Length == 0)
                return false;
        }
        return true;
    }

    /// <summary>Whether a path, once made absolute, lies strictly inside the writable root.</summary>
    public static bool IsInsideRoot(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        var root = Path.GetFullPath(RootFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, comparison) && full.Length > root.Length;
    }

    internal static void ResetForTests()
    {
        s_persistentDataPath = null;
        s_rootFolder = null;
        s_userFolder = null;
        s_streamingAssetsUrl = null;
        s_rootCreated = false;
        CacheUpdatePathDics.Clear();
        configList.Clear();
        ConfigInfoClient = null;
    }
}
