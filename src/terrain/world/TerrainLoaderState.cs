using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>Load states of a streamed element.</summary>
public enum TerrainStateType
{
    Unloaded = 0,
    Unloading = 1,
    Preloading = 2,
    Preloaded = 3,
    Loading = 4,
    Loaded = 5,
    Count = 6,
}

/// <summary>
/// A streamed element: its load state, the count of Unloading calls since it was last loaded, and the batch it holds.
/// Drivers step it one state per tick.
/// </summary>
public abstract class TerrainLoaderState
{
    public TerrainStateType state = TerrainStateType.Unloaded;
    public int unloadingFrame;
    public ResourceAssetInfoList? assetInfoList;

    /// <summary>
    /// Bumped whenever the element lets go of what it asked for (unload, teardown). A completion carries the
    /// generation of its request and is dropped when it no longer matches, so a late answer meant for an element's
    /// earlier life never builds into its current one.
    /// </summary>
    public int generation;

    /// <summary>The last request failed; streaming drops the element from its queues instead of stepping it forever.</summary>
    public bool isFailed;

    /// <summary>Where the chunk lightmap slices start, by scene cell; none until the lightmap manager installs itself.</summary>
    public static Func<int, int, int?>? s_lightmapStartIndex;

    public abstract int GetUnloadingFrameThreshold();

    public abstract void Preload();

    public abstract void Load();

    public abstract void Unload();

    /// <summary>The guard every completion runs first: false (and what came is given back) while the world is torn down.</summary>
    public virtual bool AysnLoadDoComplete()
    {
        if (!TerrainManager.isDelete)
            return true;
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        state = TerrainStateType.Unloaded;
        return false;
    }

    public bool IsStateUnloaded() => state == TerrainStateType.Unloaded;

    public bool IsStateUnloading() => state == TerrainStateType.Unloading;

    public bool IsStatePreloading() => state == TerrainStateType.Preloading;

    public bool IsStatePreloaded() => state == TerrainStateType.Preloaded;

    public bool IsStateLoading() => state == TerrainStateType.Loading;

    public bool IsStateLoaded() => state == TerrainStateType.Loaded;

    public void SetState(TerrainStateType state) => this.state = state;

    public bool CanPreload() => state == TerrainStateType.Unloaded;

    public bool CanLoad() => state == TerrainStateType.Unloaded;

    public bool CanLoaded() => state == TerrainStateType.Preloaded;

    public bool CanUnload() => state == TerrainStateType.Unloading && unloadingFrame > GetUnloadingFrameThreshold();

    public bool CanInActive() => state == TerrainStateType.Unloading && unloadingFrame > GetUnloadingFrameThreshold() / 2;

    /// <summary>Binds baked lightmap records to the mesh renderers of a freshly instantiated object, found by name path.</summary>
    public void UpdateRenderLightMap(Transform Trans, List<TerrainMeshLightMap>? listLightMap, int sceneX, int sceneZ, string? houseName)
    {
        if (listLightMap is null || listLightMap.Count == 0)
            return;
        var parent = Trans.Parent;
        Trans.SetParent(null, true);
        try
        {
            // Mesh renderers and heightfields alike: a heightfield ground is lit by its cell's lightmap too.
            var map = new Dictionary<string, Renderer>(StringComparer.Ordinal);
            foreach (var r in Trans.SceneObject.GetComponentsInChildren<Renderer>(false))
            {
                // A second renderer on the same path keeps the first: paths are unique in well-formed assets.
                map.TryAdd(namePath(r.Transform, Trans), r);
            }
            var rename = !string.IsNullOrEmpty(houseName) && TerrainUtil.IsLowDevice;
            var plain = rename ? "/" + houseName!.Replace("_low", "", StringComparison.Ordinal) + "/" : null;
            foreach (var rec in listLightMap)
            {
                if (rec is null)
                    continue;
                var path = rec.meshName ?? "";
                if (rename)
                    path = path.Replace(plain!, "/" + houseName + "/", StringComparison.Ordinal);
                if (!map.TryGetValue(path, out var renderer))
                    continue;
                var start = s_lightmapStartIndex?.Invoke(sceneX, sceneZ);
                if (start is null)
                    continue;
                renderer.LightmapIndex = start.Value + rec.lightmapIndex;
                renderer.LightmapScaleOffset = rec.lightmapScaleOffset;
            }
        }
        finally
        {
            // Always back under its parent, whatever the records held.
            Trans.SetParent(parent, true);
        }
    }

    private static string namePath(Transform tr, Transform root)
    {
        var path = "/" + tr.SceneObject.Name;
        var cur = tr;
        while (cur != root && cur.Parent is not null)
        {
            cur = cur.Parent;
            path = "/" + cur.SceneObject.Name + path;
        }
        return path;
    }
}
