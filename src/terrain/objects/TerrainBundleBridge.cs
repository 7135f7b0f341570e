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
    private static readonly Dictionary<string, (ResourceAssetInfoList List, int Uses)> s_held = new(StringComparer.Ordinal);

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
        ResourceAssetInfoList? list = null;
        if (s_held.TryGetValue(name, out var held))
            list = held.List;
        else
        {
            TerrainResourceManager.Instance().LoadResList([path], l => list = l, (_, _) => list = null);
            if (list is null)
                return null;
        }
        s_held[name] = (list, held.Uses + 1);
        var obj = list.GetAssetInfo(path)?.asset?.obj;
        return obj is not null && type.IsInstanceOfType(obj) ? obj : null;
    }

    public static void Release(string name)
    {
        if (!s_held.TryGetValue(name, out var held))
            return;
        if (held.Uses > 1)
        {
            s_held[name] = (held.List, held.Uses - 1);
            return;
        }
        s_held.Remove(name);
        TerrainResourceManager.Instance().UnloadRes(held.List);
    }

    public static int Uses(string name) => s_held.TryGetValue(name, out var h) ? h.Uses : 0;

    public static void Reset()
    {
        s_held.Clear();
        TerrainResourceHelper.s_load = null;
        TerrainResourceHelper.s_releaseBundle = null;
    }
}
