/*
 * Builds the paths of terrain resources and passes load and unload calls on to one ResourceLoader,
 * held by a lazily created instance. InitGlobal has to run before the path builders, because they
 * prepend s_pathProject, which is empty until then. The static builders turn a resource name into
 * either a bundle path or a path under the Assets folder, choosing by the terrain configuration's
 * chunk mode. The instance's load methods add nothing of their own, so callbacks and failures
 * behave as resLoader defines them. The delay loaders and queues are plain slots that may be null
 * and that Clear empties.
 */
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// The one door through which terrain content is loaded and released: owns the terrain's loader, builds bundle
/// paths, answers the low-asset question and carries the delay loaders and queues that gameplay code installs.
/// </summary>
public sealed class TerrainResourceManager
{
    public static string s_pathProject = "";
    /// <summary>
    /// Lower-case prefix that TerrainResourceHelper.ParseAssetPath cuts from a lower-cased path.
    /// While it is empty that method skips the cut, since string.Replace throws on an empty search
    /// string.
    /// </summary>
    public static string s_pathResourceAB = "";
    private static TerrainResourceManager? s_Instance;

    public readonly ResourceLoader resLoader;
    public TerrainDistanceDelayLoader? delayLoader;
    public TerrainDistanceDelayLoader? delayHouseLoader;
    public BatchExecute? ObjectVisiableQueueInvoker;
    public BatchExecute? HouseVisiableQueueInvoker;
    public BatchUpdateExecute? ObjectInstanceQueueInvoker;

    private TerrainResourceManager() => resLoader = new ResourceLoader();

    /// <summary>
    /// Creates the instance on the first call, and again on the first call after ClearInstance. A
    /// caller that kept the earlier reference then works with a different loader from new callers,
    /// so fetch the instance afresh instead of storing it across a reset.
    /// </summary>
    public static TerrainResourceManager Instance() => s_Instance ??= new TerrainResourceManager();

    public static void ClearInstance() => s_Instance = null;

    public static void InitGlobal()
    {
        // Must be set first, as the next line builds on it. This one keeps its letter case while
        // s_pathResourceAB is lowered as a whole: a root of "/Data/Android/" gives
        // "/data/android/resourcesab/".
        s_pathProject = TerrainSettings.GetPathProjectAndroid();
        s_pathResourceAB = string.Format("{0}{1}", s_pathProject, TerrainSettings.s_pathPrefabBase).ToLowerInvariant();
    }

    /// <summary>
    /// Drops the references to the delay loaders and queues only. It does not touch resLoader, so
    /// nothing loaded is released here, and the instance itself stays in use.
    /// </summary>
    public void Clear()
    {
        delayLoader = null;
        delayHouseLoader = null;
        ObjectVisiableQueueInvoker = null;
        HouseVisiableQueueInvoker = null;
        ObjectInstanceQueueInvoker = null;
    }

    // ---- paths ----

    public static string GetPathPrefab(string pathRes) => s_pathProject + (pathRes + TerrainSettings.s_nameAssetBundleSuffix).ToLowerInvariant();

    /// <summary>
    /// GetPathPrefab lowers the resource name and suffix but not the project root, so "Map/Rock"
    /// gives the root followed by "map/rock.ondrel3d".
    /// </summary>
    public static string GetPathAsset(string pathRes) => GetPathPrefab(pathRes);

    public static string GetPathTerrainMaterial(string pathRes) => GetPathPrefab(pathRes);

    public static string GetPathTerrain2DArrayTexture(string pathRes) => GetPathPrefab(pathRes);

    public static string GetPathTerrainTexture(string pathRes, string? nameSuffix) => GetPathPrefab(pathRes);

    public static string GetFolderTerrain(string pathRes) => s_pathProject + pathRes.ToLowerInvariant();

    public static string GetFolderChunk(TerrainLoaderLayerType type, string nameChunk, string? nameBase, bool isChunkMode)
    {
        // In chunk mode the folder comes from the chunk name and the type plays no part:
        // "Chunk/Chunk_3_4". Otherwise the kind's name is the folder, such as "Scene". A null or
        // empty nameBase adds no further segment, so the result has no trailing slash.
        var head = isChunkMode ? TerrainSettings.s_nameTerrainChunk + "/" + nameChunk : TerrainSettings.KindName(type);
        return string.IsNullOrEmpty(nameBase) ? head : head + "/" + nameBase;
    }

    /// <summary>
    /// The two forms take their folder from different places. A bundle path starts with pathFolder,
    /// whose case is kept, and isAssetData is then ignored; the other form starts with "Assets/"
    /// and the manager's pathTerrainPrefabFolder, and is lowered from end to end.
    /// </summary>
    public static string getPathTerrain(string pathFolder, string pathRes, bool isAssetData, bool isAssetBundle)
    {
        if (isAssetBundle)
            return pathFolder + (pathRes + TerrainSettings.s_nameAssetBundleSuffix).ToLowerInvariant();
        var suffix = isAssetData ? TerrainSettings.s_nameAssetSuffix : TerrainSettings.s_namePrefabSuffix;
        return (TerrainSettings.s_pathAssets + TerrainManager.Instance().pathTerrainPrefabFolder + pathRes + suffix).ToLowerInvariant();
    }

    public static string GetPathChunk(string nameChunk, int x, int z)
    {
        var tm = TerrainManager.Instance();
        var c = tm.terrainConfig?.isChunkMode ?? false;
        // With both flags true this takes the bundle form in either mode. For cell (3, 4) outside
        // chunk mode the resource part is "scene/chunk_config_3_4.ondrel3d"; in chunk mode the
        // null base name leaves just "chunk/" and the lowered chunk name.
        return getPathTerrain(tm.pathTerrainFolder, GetFolderChunk(TerrainLoaderLayerType.Scene, nameChunk, c ? null : TerrainSettings.GetNameChunkConfig(x, z), c), true, true);
    }

    public static string GetPathTerrain(TerrainLoaderLayerType type, string nameBase, string nameChunk)
    {
        var tm = TerrainManager.Instance();
        var c = tm.terrainConfig?.isChunkMode ?? false;
        // Bundles are used exactly when chunk mode is off, so a missing configuration also yields
        // a bundle path. In chunk mode isTerrainData picks between the ".asset" and ".prefab"
        // suffix.
        return getPathTerrain(tm.pathTerrainFolder, GetFolderChunk(type, nameChunk, nameBase, c), tm.terrainConfig?.isTerrainData ?? false, !c);
    }

    public static string GetPathTerrainTextureHeightMap(TerrainLoaderLayerType type, string nameBase, string nameChunk)
    {
        var tm = TerrainManager.Instance();
        var c = tm.terrainConfig?.isChunkMode ?? false;
        // Height maps have no bundle form: in both modes the result is a ".png" path under
        // "Assets/", and only the folder part depends on the mode.
        return getPathTerrainTexture(tm.pathTerrainFolder, GetFolderChunk(type, nameChunk, nameBase, c));
    }

    public static string getPathTerrainTexture(string pathFolder, string pathRes) =>
        (TerrainSettings.s_pathAssets + TerrainManager.Instance().pathTerrainPrefabFolder + pathRes + TerrainSettings.s_namePngSuffix).ToLowerInvariant();

    // ---- queries ----

    public static bool ContainsLowAsset(string pathRes) => TerrainUtil.HasLowConfig(pathRes);

    /// <summary>
    /// The loader is asked with the path relative to "ResourcesAB/", so "ResourcesAB/Map/House/a"
    /// is looked up as "Map/House/a". The match is case-sensitive, so a path that has already been
    /// lowered passes through unchanged.
    /// </summary>
    public static bool ContainsPrefab(string pathRes) =>
        Instance().resLoader.ContainsAsset(pathRes.Replace(TerrainSettings.s_pathPrefabBase, "", StringComparison.Ordinal));

    // ---- forwarding ----

    public bool LoadBundle(ResourceAssetInfo assetInfo) => resLoader.LoadBundle(assetInfo);

    public void LoadBundle_Async(ResourceAssetInfo assetInfo) => resLoader.LoadBundle_Async(assetInfo);

    public void LoadBundleList_Async(ResourceAssetInfoList list) => resLoader.LoadBundleList_Async(list);

    public ResourceAssetInfo? LoadRes(string path) => resLoader.LoadRes(path);

    public void LoadRes(List<string> listPath, List<ResourceAssetInfo> listAssetInfos) => resLoader.LoadRes(listPath, listAssetInfos);

    public void LoadRes(string path, string nameAsset, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        resLoader.LoadRes(path, nameAsset, cbSuccess, cbFailed);

    public void LoadRes_Async(string path, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        resLoader.LoadRes_Async(path, cbSuccess, cbFailed);

    public void LoadRes_Async(string path, string nameAsset, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        resLoader.LoadRes_Async(path, nameAsset, cbSuccess, cbFailed);

    public void LoadRes_Async(ResourceAssetInfo assetInfo) => resLoader.LoadRes_Async(assetInfo);

    public void LoadResList(List<string> listPath, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        resLoader.LoadResList(listPath, cbSuccess, cbFailed);

    public void LoadResList_Async(List<string> listPath, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        resLoader.LoadResList_Async(listPath, cbSuccess, cbFailed);

    public void LoadResList_Async(ResourceAssetInfoList list, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        resLoader.LoadResList_Async(list, cbSuccess, cbFailed);

    public void UnloadRes(string path) => resLoader.UnloadRes(path);

    public void UnloadRes(ResourceAssetInfo? assetInfo) => resLoader.UnloadRes(assetInfo);

    public void UnloadRes(ResourceAssetInfoList? list) => resLoader.UnloadRes(list);

    public void LoadAsset(ResourceAssetInfo assetInfo) => resLoader.LoadAsset(assetInfo);

    public void LoadAsset_Async(ResourceAssetInfo assetInfo) => resLoader.LoadAsset_Async(assetInfo);

    public void LoadAsset_Async(ResourceAssetInfoList list) => resLoader.LoadAsset_Async(list);

    public bool ContainsAsset(string path) => resLoader.ContainsAsset(path);
}
