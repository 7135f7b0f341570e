/*
 * Turns one probe record into a scene object with a box and a baked texture, and takes it down
 * again. Init binds the record, then Preload or Load requests the texture, and the answer enters
 * the base hook chain: Preloaded registers the probe, while Loaded moves it to the loaded registry
 * and calls init to build the object. Where textures are not loaded, both skip the request and run
 * the chain without assets. Unload ends in the manager's Remove, which hands the probe back to the
 * pool.
 */
using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>A chunk's baked reflection probe: loads its texture and places a probe object. Pooled.</summary>
public class TerrainReflectProbe : TerrainPlacedElement<TerrainReflectProbe>
{
    public static int s_unloadingFrame = 10;

    private static readonly TerrainPlacedBanners s_banners = new("TerrainReflectProbe", () => TerrainLog.s_isLog_ReflectObject_Loaded,
        () => TerrainLog.s_isLog_ReflectObject_Init, () => TerrainLog.s_isLog_ReflectObject_Unpreload, () => TerrainLog.s_isLog_ReflectObject_Unloaded);

    public string pathReflectObjectRes = "";
    public string pathReflectObjectAsset = "";
    public ulong idBlock;
    public ulong idReflectObject;
    public TerrainReflectProbeConfig? tsocfg;
    public SceneObject? Go;
    public readonly List<string> listPathReflectObject = new();

    protected override TerrainPlacedManager<TerrainReflectProbe> manager => TerrainReflectProbeManager.Instance();

    protected override TerrainPlacedBanners banners => s_banners;

    protected override string bannerPath => pathReflectObjectAsset;

    public void Init(TerrainReflectProbeConfig tsocfg, ulong idBlock, ulong idReflectObject, int index)
    {
        this.tsocfg = tsocfg;
        pathReflectObjectRes = TerrainResourceManager.GetPathTerrainTexture(tsocfg.GetPathAssets(), null);
        pathReflectObjectAsset = tsocfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idReflectObject = idReflectObject;
        // The list must be empty here, which Clear sees to: init looks up entry 0, so a path left
        // from an earlier life would be used instead of this one.
        listPathReflectObject.Add(pathReflectObjectRes);
    }

    public override ulong GetID() => idReflectObject;

    public override ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    /// <summary>
    /// With allowSync, CheckInitLoadObject is given both loaders and the answer may come before
    /// this method returns; without it the load is asynchronous.
    /// </summary>
    private void request(bool preload, bool allowSync)
    {
        var facade = TerrainResourceManager.Instance();
        var (ok, failed) = callbacks(list =>
        {
            // Held before the check, so releaseAssets can still give the list back when the chain
            // stops here.
            assetInfoList = list;
            if (!AysnLoadDoComplete())
                return;
            if (preload)
                Preloaded();
            else
                Loaded();
        }, path =>
        {
            // The batch still arrives after a failure, without the texture: that answer is not a success.
            generation++;
            // If the request began at generation 4, the counter is now 5, so the late batch fails
            // the comparison in callbacks and goes to UnloadRes. Load requests only while no list
            // is held, so it has none to clear.
            if (preload)
                assetInfoList = null;
            EngineLog.LogError("TerrainReflectProbe." + (preload ? "preload_Failed" : "load_failed") + ": Load res: " + path + " failed !");
        });
        if (allowSync)
            TerrainUtil.CheckInitLoadObject(() => facade.LoadResList(listPathReflectObject, ok, failed), () => facade.LoadResList_Async(listPathReflectObject, ok, failed), 0, 0, -1, false);
        else
            facade.LoadResList_Async(listPathReflectObject, ok, failed);
    }

    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        // Headless the probe is placed without its texture: nothing is drawn.
        if (!TerrainUtil.LoadsTextures)
        {
            Preloaded();
            return;
        }
        request(preload: true, allowSync: true);
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        if (assetInfoList is null && TerrainUtil.LoadsTextures)
        {
            request(preload: false, allowSync: false);
            return;
        }
        if (AysnLoadDoComplete())
            Loaded();
    }

    protected override void init()
    {
        // Headless the probe is placed without its texture: nothing is drawn.
        var assets = TerrainUtil.LoadsTextures ? assetsToInit("Terrain Reflect object state is not loaded") : null;
        // With textures, a missing list ends the build and assetsToInit has logged why. Without
        // them assets is null in every case, so the state alone decides: Loaded goes on to build,
        // anything else returns.
        if (assets is null && (TerrainUtil.LoadsTextures || state != TerrainStateType.Loaded))
            return;
        // A repeated call keeps the living object instead of placing a second one.
        if (Go.IsAlive())
            return;
        var rec = tsocfg!;
        Go = new SceneObject(rec.name ?? "");
        // The engine's probe: box and baked texture from the record, everything else at the engine's defaults.
        var probe = Go.AddComponent<ReflectionProbe>();
        probe.Center = rec.boxoffset;
        probe.Size = rec.boxsize;
        probe.Texture = listPathReflectObject.Count > 0 && assets is not null ? assets.GetAssetInfo(listPathReflectObject[0])?.asset?.obj as Texture : null;
        Go.Transform.SetParent(TerrainReflectProbeManager.GetGoRoot((int)rec.type)?.Transform, false);
        Go.Transform.LocalPosition = rec.vPos;
        Go.Transform.LocalEulerAngles = rec.vRot;
        Go.Transform.LocalScale = rec.vScale;
        banners.Init(pathReflectObjectAsset);
    }

    public override void Unload()
    {
        // Unloaded comes last because it logs the asset path and leaves the registries by id, and
        // Clear wipes both on the pool reset.
        destroy();
        releaseAssets();
        Unloaded();
    }

    protected override void destroy()
    {
        if (Go is not null)
            EngineObject.DestroyImmediate(Go);
        Go = null;
    }

    public override void Clear()
    {
        // Only drops references, so destroy and releaseAssets must have run before. The generation
        // is left as it stands: restarting it could let an answer from an earlier life match
        // again.
        idReflectObject = 0;
        tsocfg = null;
        assetInfoList = null;
        Go = null;
        pathReflectObjectRes = "";
        pathReflectObjectAsset = "";
        listPathReflectObject.Clear();
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
    }
}
