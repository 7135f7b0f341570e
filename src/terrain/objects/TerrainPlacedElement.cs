using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// The hook chain every placed kind's element runs: preloaded, loaded, unloading, unpreloaded and unloaded, each
/// with its pre- and post-hook, the manager's registries kept on the way and the kind's banners written. A kind
/// says what it loads, what it builds in <see cref="init"/> and tears down in <see cref="destroy"/>, and overrides a
/// hook only where it does more.
/// </summary>
public abstract class TerrainPlacedElement<T> : TerrainLoaderState, ITerrainBlockElement, ITerrainPooledElement
    where T : TerrainPlacedElement<T>, new()
{
    /// <summary>The id of a load deferred in the distance-ordered delay loader; -1 none.</summary>
    public int m_InitAsyncLoadId = -1;

    public abstract ulong GetID();

    public abstract ulong GetIDBlock();

    /// <summary>Pool reset.</summary>
    public abstract void Clear();

    /// <summary>The manager whose registries hold the kind's elements.</summary>
    protected abstract TerrainPlacedManager<T> manager { get; }

    /// <summary>The kind's banners.</summary>
    protected abstract TerrainPlacedBanners banners { get; }

    /// <summary>What the banners and error lines name: the element's asset path.</summary>
    protected abstract string bannerPath { get; }

    private T self => (T)this;

    public virtual void SetSelfIsShow(bool show)
    {
    }

    // ---- hook chain ----

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        prePreloaded();
        postPreloaded();
    }

    protected virtual void prePreloaded()
    {
    }

    protected virtual void postPreloaded() => manager.InsertPreloaded(self);

    public virtual void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        init();
        postLoaded();
    }

    protected virtual void preLoaded()
    {
        manager.RemovePreloaded(self);
        manager.InsertLoaded(self);
    }

    protected virtual void postLoaded() => banners.Loaded(bannerPath);

    /// <summary>Builds the element's scene content from what it loaded.</summary>
    protected abstract void init();

    /// <summary>
    /// The assets <see cref="init"/> builds from, or none with an error line naming the element: it is not Loaded
    /// ("…init: " + <paramref name="notLoaded"/>) or holds no asset list ("…init: Terrain asset, obj is null, ").
    /// </summary>
    protected ResourceAssetInfoList? assetsToInit(string notLoaded)
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError(banners.name + ".init: " + notLoaded + ", " + bannerPath);
            return null;
        }
        if (assetInfoList is null)
            EngineLog.LogError(banners.name + ".init: Terrain asset, obj is null, " + bannerPath);
        return assetInfoList;
    }

    /// <summary>The template loaded for the element's first path, or none with the "prefab is null" error line.</summary>
    protected Template? loadedTemplate(ResourceAssetInfoList assets, List<string> paths)
    {
        var info = paths.Count > 0 ? assets.GetAssetInfo(paths[0]) : null;
        if (info?.asset?.obj is Template template && template.IsAlive())
            return template;
        EngineLog.LogError(banners.name + ".init: Terrain asset, prefab is null, " + bannerPath);
        return null;
    }

    public virtual void Unloading()
    {
        state = TerrainStateType.Unloading;
        unloadingFrame++;
    }

    public virtual void CancelUnloading()
    {
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
    }

    public void Unpreload()
    {
        // The banner names the element as it stood before the unload reset it.
        var path = bannerPath;
        Unload();
        preUnpreload();
        postUnpreload(path);
    }

    protected virtual void preUnpreload() => manager.RemovePreloaded(self);

    protected virtual void postUnpreload(string path) => banners.Unpreloaded(path);

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        preUnloaded();
        postUnloaded();
    }

    protected virtual void preUnloaded()
    {
    }

    protected virtual void postUnloaded()
    {
        banners.Unloaded(bannerPath);
        manager.Remove(self);
    }

    /// <summary>Tears down what <see cref="init"/> built.</summary>
    protected virtual void destroy()
    {
    }

    // ---- asset requests ----

    /// <summary>
    /// Success and failure callbacks of one request, bound to the element's current life: an answer meant for an
    /// earlier life of this pooled element gives back what it brought and changes nothing.
    /// </summary>
    protected (CB_ResourcesLoad_Success ok, CB_ResourcesLoad_Failed failed) callbacks(Action<ResourceAssetInfoList> arrived, Action<string> failedAt)
    {
        var gen = generation;
        CB_ResourcesLoad_Success ok = list =>
        {
            if (gen != generation)
            {
                TerrainResourceManager.Instance().UnloadRes(list);
                return;
            }
            arrived(list);
        };
        CB_ResourcesLoad_Failed failed = (_, path) =>
        {
            if (gen == generation)
                failedAt(path);
        };
        return (ok, failed);
    }

    /// <summary>
    /// Asynchronous preload of the path list. A failure clears the list and ends the request's life: the batch
    /// still arrives after a failure, without the failed asset, and that answer is not a success.
    /// </summary>
    protected void preloadList(List<string> paths)
    {
        state = TerrainStateType.Preloading;
        var (ok, failed) = callbacks(list =>
        {
            assetInfoList = list;
            if (AysnLoadDoComplete())
                Preloaded();
        }, path =>
        {
            generation++;
            assetInfoList = null;
            EngineLog.LogError(banners.name + ".preload_Failed: Load res: " + path + " failed !");
        });
        TerrainResourceManager.Instance().LoadResList_Async(paths, ok, failed);
    }

    /// <summary>
    /// Load of the path list: at once with preloaded assets, else synchronously, asynchronously or deferred in the
    /// delay loader by the distance of (<paramref name="x"/>, <paramref name="z"/>); every end of a deferred load is
    /// reported to that loader.
    /// </summary>
    protected void loadList(List<string> paths, float x, float z, float distance, bool isHouse)
    {
        state = TerrainStateType.Loading;
        if (assetInfoList is not null)
        {
            loadArrived(assetInfoList);
            return;
        }
        var facade = TerrainResourceManager.Instance();
        var (ok, failed) = callbacks(loadArrived, path =>
        {
            generation++;
            reportDelay();
            assetInfoList = null;
            EngineLog.LogError(banners.name + ".load_failed: Load res: " + path + " failed !");
        });
        m_InitAsyncLoadId = -1;
        var id = TerrainUtil.CheckInitLoadObject(() => facade.LoadResList(paths, ok, failed),
            () => facade.LoadResList_Async(paths, ok, failed), x, z, distance, isHouse);
        // A synchronous or immediate answer has already come; only a deferred load keeps its id.
        if (state == TerrainStateType.Loading && assetInfoList is null)
            m_InitAsyncLoadId = id;
    }

    /// <summary>The delay loader that defers this kind's loads (none for kinds that are never deferred).</summary>
    protected virtual TerrainDistanceDelayLoader? delayLoader => null;

    /// <summary>A load's assets came: the deferred load is reported and, unless the world is torn down, the element is loaded.</summary>
    protected virtual void loadArrived(ResourceAssetInfoList list)
    {
        assetInfoList = list;
        reportDelay();
        if (AysnLoadDoComplete())
            Loaded();
    }

    protected void reportDelay()
    {
        if (m_InitAsyncLoadId == -1)
            return;
        delayLoader?.DelayLoadComplete(m_InitAsyncLoadId);
        m_InitAsyncLoadId = -1;
    }

    /// <summary>Gives back the held asset list, and ends the life so a request still under way answers into nothing.</summary>
    protected void releaseAssets()
    {
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        generation++;
    }
}
