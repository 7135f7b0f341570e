/*
 * Tracks the assets loaded from a bundle in a list and a map by name, which InsertTo and
 * RemoveFrom keep in step. A use ends either through ResourceAsset.Destroy, which deletes at zero
 * at once, or through UnloadAsset, which leaves the record for a sweep in Tick. When DeleteAsset
 * removes the last record it starts a waiting period and calls cbAssetsAllDelete; CanDel turns
 * true once that period has passed without a new asset.
 */
using Engine;

namespace ZK_Resource;

/// <summary>The loaded assets of one bundle as counted records; tells its bundle when the last one is gone.</summary>
public sealed class ResourceAssetManager
{
    public static float s_timeDel = 3.0f;
    public static int s_frameToDelGap = 15;

    public CB_AssetsAllDelete? cbAssetsAllDelete;
    public float ts;
    public bool isCanDel;
    public readonly List<ResourceAsset> listAssetItems = new();
    public readonly Dictionary<string, ResourceAsset> mapAssetItems = new(StringComparer.Ordinal);
    public readonly List<ResourceAsset> listTemp_TAs = new();
    public int frameCurrent;

    /// <summary>
    /// A hit counts as a new use, which the caller has to give back through Destroy or UnloadAsset.
    /// </summary>
    public ResourceAsset? GetAsset(string name)
    {
        if (!mapAssetItems.TryGetValue(name, out var ta))
            return null;
        ta.AddRef();
        return ta;
    }

    public ResourceAsset NewAsset(string name, EngineObject obj)
    {
        var ta = ResourceAssetPool.Get();
        ta.manager = this;
        ta.name = name;
        ta.obj = obj;
        ta.frameLoad = ResourceManager.s_frameCurrent;
        // The caller is the first user. The name must not be registered yet, or InsertTo throws on
        // the map's duplicate key.
        ta.refCount = 1;
        InsertTo(ta);
        if (ResourceManager.s_isLog_Asset_Loaded)
        {
            EngineLog.Log("ResourceAssetManager.NewAsset: New asset : " + ResourceManager.TrimPathProject(name) + ", frameLoad: " + ta.frameLoad
                + ", frameUnload: " + ta.frameUnload + ", frameNew: " + ResourceManager.s_frameCurrent);
        }
        return ta;
    }

    public void InsertTo(ResourceAsset ta)
    {
        mapAssetItems.Add(ta.name, ta);
        listAssetItems.Add(ta);
        // A fresh asset cancels a closing window that is already running.
        isCanDel = false;
    }

    public void RemoveFrom(ResourceAsset ta)
    {
        if (mapAssetItems.Remove(ta.name))
            listAssetItems.Remove(ta);
    }

    public void DeleteAsset(ResourceAsset? ta)
    {
        if (ta is null)
            return;
        if (ta.obj is not null && ResourceManager.s_isLog_Asset_Unloaded)
        {
            EngineLog.Log("ResourceAssetManager.DeleteAsset: Destroy asset : " + ResourceManager.TrimPathProject(ta.name) + ", frameLoad: " + ta.frameLoad
                + ", frameUnload: " + ta.frameUnload + ", frameDestroy: " + ResourceManager.s_frameCurrent);
        }
        RemoveFrom(ta);
        ResourceAssetPool.Back(ta);
        if (listAssetItems.Count == 0)
        {
            isCanDel = true;
            ts = Time.TimeSinceStart;
            cbAssetsAllDelete?.Invoke();
        }
    }

    /// <summary>
    /// Destroys the engine objects whatever their counts, and neither starts the closing window nor
    /// calls cbAssetsAllDelete.
    /// </summary>
    public void DeleteAssetAll()
    {
        foreach (var ta in listAssetItems)
        {
            if (ta.obj is not null)
            {
                EngineObject.DestroyImmediate(ta.obj);
                if (ResourceManager.s_isLog_Asset_Unloaded)
                {
                    EngineLog.Log("ResourceAssetManager.deleteAll: Destroy asset : " + ResourceManager.TrimPathProject(ta.name) + ", frameLoad: " + ta.frameLoad
                        + ", frameUnload: " + ta.frameUnload + ", frameDestroy: " + ResourceManager.s_frameCurrent);
                }
            }
            ResourceAssetPool.Back(ta);
        }
        listAssetItems.Clear();
        mapAssetItems.Clear();
    }

    public void UnloadAsset(string name)
    {
        if (!mapAssetItems.TryGetValue(name, out var ta))
        {
            EngineLog.LogError("ResourceAssetManager.Unload: Asset name can not be find: " + name);
            return;
        }
        ta.DelRef();
        if (ta.refCount <= 0)
            ta.frameUnload = ResourceManager.s_frameCurrent;
    }

    /// <summary>
    /// With s_timeDel at 3 and the last asset gone at 10.0, this holds from 13.0 on.
    /// </summary>
    public bool CanDel() => isCanDel && Time.TimeSinceStart - ts >= s_timeDel;

    /// <summary>Starts the closing window for a bundle that never held an asset once nobody counts it.</summary>
    internal void MarkEmpty()
    {
        // A window already running keeps its start time, so repeated calls can't postpone the
        // closing.
        if (listAssetItems.Count > 0 || isCanDel)
            return;
        isCanDel = true;
        ts = Time.TimeSinceStart;
    }

    /// <summary>
    /// cbAssetsAllDelete stays, as ResourceBundle connects it once in its constructor.
    /// </summary>
    public void Clear()
    {
        ts = 0;
        isCanDel = false;
        listAssetItems.Clear();
        mapAssetItems.Clear();
    }

    public void Tick(float delTime)
    {
        if (listAssetItems.Count == 0)
            return;
        // With a gap of 15, fourteen ticks only check for used assets and the fifteenth sweeps and
        // restarts the count.
        frameCurrent++;
        var sweep = frameCurrent >= s_frameToDelGap;
        if (sweep)
            frameCurrent = 0;
        listTemp_TAs.Clear();
        foreach (var ta in listAssetItems)
        {
            if (sweep)
            {
                // Collected first, because DeleteAsset changes listAssetItems, which this loop is
                // still enumerating.
                if (ta.refCount <= 0)
                    listTemp_TAs.Add(ta);
            }
            else if (ta.refCount > 0)
            {
                isCanDel = false;
                return;
            }
        }
        if (!sweep)
            return;
        foreach (var ta in listTemp_TAs)
            DeleteAsset(ta);
        listTemp_TAs.Clear();
    }
}
