using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// Stands in for the application's asset-bundle manager where there is none (the development scene): templates
/// the house items and the house fallback ask for are read from the terrain's own bundles, kept once per name and
/// given back when the name is released.
/// </summary>
public static class TerrainBundleBridge
{
    private static readonly Dictionary<string, ResourceAssetInfoList> s_held = new(StringComparer.Ordinal);

    /// <summary>Installs the bridge unless the client has installed the real manager.</summary>
    public static void UseTerrainBundles()
    {
        if (TerrainResourceHelper.s_load is not null)
            return;
        TerrainResourceHelper.s_load = Load;
        TerrainResourceHelper.s_releaseBundle = Release;
    }

    public static EngineObject? Load(string name, Type type)
    {
        var path = TerrainResourceManager.GetPathPrefab(TerrainSettings.s_pathPrefabBase + name);
        if (!s_held.TryGetValue(name, out var list))
        {
            TerrainResourceManager.Instance().LoadResList([path], l => list = l, (_, _) => list = null);
            if (list is null)
                return null;
            s_held[name] = list;
        }
        var obj = list.GetAssetInfo(path)?.asset?.obj;
        return obj is not null && type.IsInstanceOfType(obj) ? obj : null;
    }

    public static void Release(string name)
    {
        if (s_held.Remove(name, out var list))
            TerrainResourceManager.Instance().UnloadRes(list);
    }

    public static void Reset()
    {
        s_held.Clear();
        TerrainResourceHelper.s_load = null;
        TerrainResourceHelper.s_releaseBundle = null;
    }
}
