using Engine;

namespace ZK_Resource;

/// <summary>
/// The static hub of the terrain's own bundle loader: the project folder, the packaged file version and index, the
/// bundle dependency map, the frame counter the loader prints, and its log switches. Not the app's asset-bundle
/// manager, which is another loader with its own files.
/// </summary>
public sealed class ResourceManager
{
    public static ResourceBundleFileVersion s_FileVersion = new();
    public static ResourceBundleFileIndex s_FileIndex = new();
    public static ulong s_frameCurrent;
    public static bool s_isLog_AssetBundle_PrintDependency;
    public static bool s_isLog_AssetBundle_Loaded = true;
    public static bool s_isLog_AssetBundle_Unloaded = true;
    public static bool s_isLog_Asset_Loaded = true;
    public static bool s_isLog_Asset_Unloaded = true;
    public static string? s_pathProject;
    private static ResourceManager? s_Instance;
    public static Dictionary<string, List<string>> s_mapBundle2Dependency = new(StringComparer.Ordinal);

    // Asset path (normalised) -> bundle file path, from the index's asset lists: elements ask for some content by
    // the asset's project path, and the bundle that holds it is found here.
    private static readonly Dictionary<string, (string Bundle, string Asset)> s_mapAsset2Bundle = new(StringComparer.Ordinal);

    private ResourceManager()
    {
    }

    public static void InitGlobal() => s_pathProject = GetPathProjectAndroid();

    public static string GetPathProjectAndroid() => Application.StreamingAssetsPath + "/Android/";

    public static string GetPathProjectIos() => Application.StreamingAssetsPath + "/iOS/";

    public static string GetPathProjectWin64() => Application.StreamingAssetsPath + "/StandaloneWindows64/";

    public static string TrimPathProject(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return path ?? "";
        if (string.IsNullOrEmpty(s_pathProject))
            throw new InvalidOperationException("ResourceManager.InitGlobal must run before the terrain loader is used.");
        return path.Replace(s_pathProject, "", StringComparison.Ordinal);
    }

    public static ResourceManager Instance() => s_Instance ??= new ResourceManager();

    /// <summary>
    /// Builds the dependency map (and the asset lookup) from the index. A repeated bundle stops it with the map's
    /// duplicate-key error. A name that is rooted or climbs out with ".." is refused with an error line and
    /// skipped, so a damaged or crafted index can't make the loader open files outside the terrain folder. The asset
    /// lookup is the given index's alone: after a reload over a new index no asset is found in the bundle the old
    /// index put it in.
    /// </summary>
    public static void Init(List<BundleFileInfo> assetList)
    {
        ArgumentNullException.ThrowIfNull(assetList);
        var project = s_pathProject ?? throw new InvalidOperationException("ResourceManager.InitGlobal must run first.");
        s_mapAsset2Bundle.Clear();
        for (var i = 0; i < assetList.Count; i++)
        {
            var e = assetList[i];
            var k = e.DependenceFiles.Count;
            if (s_isLog_AssetBundle_PrintDependency)
            {
                EngineLog.Log("Index: " + i + ", Name: " + e.FileName + ", CountDep: " + k);
                for (var j = 0; j < k; j++)
                    EngineLog.Log("     DepIndex: " + j + ", Name: " + e.DependenceFiles[j]);
            }
            if (!IsSafeRelativePath(e.FileName) || e.DependenceFiles.Any(d => !IsSafeRelativePath(d)))
            {
                EngineLog.LogError("ResourceManager.Init: Unsafe path in file index, record: " + e.FileName);
                continue;
            }
            var bundlePath = project + e.FileName;
            if (k > 0)
            {
                var deps = new List<string>(k);
                foreach (var d in e.DependenceFiles)
                    deps.Add(project + d);
                s_mapBundle2Dependency.Add(bundlePath, deps);
            }
            foreach (var asset in e.AssetNames)
                s_mapAsset2Bundle.TryAdd(NormalizeAssetPath(asset), (bundlePath, asset));
        }
    }

    public static List<string>? GetBundleDependency(string pathBundle) =>
        s_mapBundle2Dependency.TryGetValue(pathBundle, out var deps) ? deps : null;

    /// <summary>
    /// The bundle file for a request path: the path itself when it names a bundle file, else the bundle whose
    /// index entry lists it as an asset, with that asset's name.
    /// </summary>
    public static string ResolveBundlePath(string path, out string? assetName)
    {
        assetName = null;
        if (string.IsNullOrEmpty(path) || s_mapAsset2Bundle.Count == 0)
            return path;
        if (s_mapBundle2Dependency.ContainsKey(path) || path.EndsWith(BundleSuffix, StringComparison.OrdinalIgnoreCase))
            return path;
        var key = NormalizeAssetPath(path);
        if (s_mapAsset2Bundle.TryGetValue(key, out var hit))
        {
            assetName = hit.Asset;
            return hit.Bundle;
        }
        return path;
    }

    public static void LoadFileVersion(Behaviour behavior, CB_FileVersionLoad_Success? cbSuccess, CB_FileVersionLoad_Failed? cbFailed)
    {
        s_FileVersion.FilePath = s_pathProject + ResourceBundleFileVersion.s_pathBase;
        s_FileVersion.Load_Async(behavior, cbSuccess, cbFailed);
    }

    public static void LoadFileIndex(Behaviour behavior, CB_FileIndexLoad_Success? cbSuccess, CB_FileIndexLoad_Failed? cbFailed)
    {
        s_FileIndex.FilePath = s_pathProject + ResourceBundleFileIndex.s_pathBase;
        s_FileIndex.LoadBinary_Async(behavior, cbSuccess, cbFailed);
    }

    /// <summary>Asset paths as the index and the requests write them compare lower case, with "/" and without the "Assets/" and "ResourcesAB/" roots.</summary>
    public static string NormalizeAssetPath(string path)
    {
        var p = path.Replace('\\', '/').ToLowerInvariant();
        if (!string.IsNullOrEmpty(s_pathProject) && p.StartsWith(s_pathProject.ToLowerInvariant(), StringComparison.Ordinal))
            p = p[s_pathProject.Length..];
        if (p.StartsWith("assets/", StringComparison.Ordinal))
            p = p["assets/".Length..];
        if (p.StartsWith("resourcesab/", StringComparison.Ordinal))
            p = p["resourcesab/".Length..];
        return p;
    }

    internal static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || path.Contains(':'))
            return false;
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>Back to the start state, for tests and a new engine loop.</summary>
    internal static void ResetForTests()
    {
        s_FileVersion = new ResourceBundleFileVersion();
        s_FileIndex = new ResourceBundleFileIndex();
        s_frameCurrent = 0;
        s_isLog_AssetBundle_PrintDependency = false;
        s_isLog_AssetBundle_Loaded = s_isLog_AssetBundle_Unloaded = s_isLog_Asset_Loaded = s_isLog_Asset_Unloaded = true;
        s_pathProject = null;
        s_Instance = null;
        s_mapBundle2Dependency.Clear();
        s_mapAsset2Bundle.Clear();
    }

    private const string BundleSuffix = ".ondrel3d";
}
