using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>A chunk's baked reflection probe: loads its texture and places a probe object. Pooled.</summary>
public class TerrainReflectProbe : TerrainLoaderState, ITerrainPooledElement, ITerrainPlacedElement
{
    public static int s_unloadingFrame = 10;

    public string pathReflectObjectRes = "";
    public string pathReflectObjectAsset = "";
    public ulong idBlock;
    public ulong idReflectObject;
    public TerrainReflectProbeConfig? tsocfg;
    public SceneObject? Go;
    public readonly List<string> listPathReflectObject = new();

    private static string F => TerrainEngine.s_frameCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Init(TerrainReflectProbeConfig tsocfg, ulong idBlock, ulong idReflectObject, int index)
    {
        this.tsocfg = tsocfg;
        pathReflectObjectRes = TerrainResourceManager.GetPathTerrainTexture(tsocfg.GetPathAssets(), null);
        pathReflectObjectAsset = tsocfg.GetPathAssets().ToLowerInvariant();
        this.idBlock = idBlock;
        this.idReflectObject = idReflectObject;
        listPathReflectObject.Add(pathReflectObjectRes);
    }

    public ulong GetID() => idReflectObject;

    public ulong GetIDBlock() => idBlock;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    private void request(bool preload, bool allowSync)
    {
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        CB_ResourcesLoad_Success ok = list =>
        {
            if (gen != generation)
            {
                facade.UnloadRes(list);
                return;
            }
            assetInfoList = list;
            if (!AysnLoadDoComplete())
                return;
            if (preload)
                Preloaded();
            else
                Loaded();
        };
        CB_ResourcesLoad_Failed failed = (_, path) =>
        {
            if (gen != generation)
                return;
            // The batch still arrives after a failure, without the texture: that answer is not a success.
            generation++;
            if (preload)
                assetInfoList = null;
            EngineLog.LogError((preload ? "TerrainReflectProbe.preload_Failed: Load res: " : "TerrainReflectProbe.load_failed: Load res: ") + path + " failed !");
        };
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

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        prePreloaded();
        postPreloaded();
    }

    protected virtual void prePreloaded()
    {
    }

    protected virtual void postPreloaded() => TerrainReflectProbeManager.Instance().InsertToReflectObjectPreloaded(this);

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
        var m = TerrainReflectProbeManager.Instance();
        m.RemoveFromReflectObjectPreloaded(this);
        m.InsertToReflectObjectLoaded(this);
    }

    protected virtual void postLoaded()
    {
        if (TerrainLog.s_isLog_ReflectObject_Loaded)
            EngineLog.Log("++++++++++ TerrainReflectProbe: " + pathReflectObjectAsset + ", Loaded success, frame: " + F);
    }

    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainReflectProbe.init: Terrain Reflect object state is not loaded, " + pathReflectObjectAsset);
            return;
        }
        if (assetInfoList is null && TerrainUtil.LoadsTextures)
        {
            EngineLog.LogError("TerrainReflectProbe.init: Terrain asset, obj is null, " + pathReflectObjectAsset);
            return;
        }
        if (Go.IsAlive())
            return;
        var rec = tsocfg!;
        Go = new SceneObject(rec.name ?? "");
        // The engine's probe: box and baked texture from the record, everything else at the engine's defaults.
        var probe = Go.AddComponent<ReflectionProbe>();
        probe.Center = rec.boxoffset;
        probe.Size = rec.boxsize;
        probe.Texture = listPathReflectObject.Count > 0 && assetInfoList is not null ? assetInfoList.GetAssetInfo(listPathReflectObject[0])?.asset?.obj as Texture : null;
        Go.Transform.SetParent(TerrainReflectProbeManager.GetGoRoot((int)rec.type)?.Transform, false);
        Go.Transform.LocalPosition = rec.vPos;
        Go.Transform.LocalEulerAngles = rec.vRot;
        Go.Transform.LocalScale = rec.vScale;
        if (TerrainLog.s_isLog_ReflectObject_Init)
            EngineLog.Log("@@@@@@@@@@ TerrainReflectProbe: " + pathReflectObjectAsset + ", init success, frame: " + F);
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

    public override void Unload()
    {
        destroy();
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        generation++;
        Unloaded();
    }

    public void Unpreload()
    {
        var path = pathReflectObjectAsset;
        Unload();
        TerrainReflectProbeManager.Instance().RemoveFromReflectObjectPreloaded(this);
        if (TerrainLog.s_isLog_ReflectObject_Unpreload)
            EngineLog.Log("********** TerrainReflectProbe: " + path + ", Unpreloaded success, frame: " + F);
    }

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        if (TerrainLog.s_isLog_ReflectObject_Unloaded)
            EngineLog.Log("---------- TerrainReflectProbe: " + pathReflectObjectAsset + ", Unloaded success, frame: " + F);
        TerrainReflectProbeManager.Instance().RemoveReflectObject(this);
    }

    protected virtual void destroy()
    {
        if (Go is not null)
            EngineObject.DestroyImmediate(Go);
        Go = null;
    }

    public void Clear()
    {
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
