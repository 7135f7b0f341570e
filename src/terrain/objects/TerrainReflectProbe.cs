using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>A chunk's baked reflection probe: loads its texture and places a probe object. Pooled.</summary>
public class TerrainReflectProbe : TerrainLoaderState, ITerrainPooledElement, ITerrainBlockElement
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
        request(preload: true, allowSync: true);
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        if (assetInfoList is null)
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
        if (assetInfoList is null)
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
        probe.Texture = listPathReflectObject.Count > 0 ? assetInfoList.GetAssetInfo(listPathReflectObject[0])?.asset?.obj as Texture : null;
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

/// <summary>The registry of reflection probes and their roots.</summary>
public sealed class TerrainReflectProbeManager
{
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goReflectObjectRoot;
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[1];
    private static TerrainReflectProbeManager? s_Instance;

    private readonly TerrainElementRegistry<TerrainReflectProbe> loaded = new();
    private readonly TerrainElementRegistry<TerrainReflectProbe> preloaded = new();
    public readonly List<TerrainReflectProbe> listTemp_TSOs = new();

    public List<TerrainReflectProbe> listReflectObjectLoaded => loaded.list;

    public List<TerrainReflectProbe> listReflectObjectPreloaded => preloaded.list;

    public static TerrainReflectProbeManager Instance() => s_Instance ??= new TerrainReflectProbeManager();

    public static void InitGlobal(Behaviour behaviour) => s_Behavior = behaviour;

    public static void ResetForTests()
    {
        s_Instance = null;
        s_Behavior = null;
        s_goReflectObjectRoot = null;
        Array.Clear(s_aGOs);
    }

    public TerrainReflectProbe NewReflectObject(TerrainReflectProbeConfig tsocfg, int index)
    {
        var id = TerrainIDGenerator.GenerateReflectObjectID(tsocfg.blockX, tsocfg.blockZ, index);
        var p = loaded.Get(id);
        if (p is not null)
            return p;
        p = TerrainElementPool<TerrainReflectProbe>.Get();
        p.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index);
        return p;
    }

    public TerrainReflectProbe? GetReflectObjectLoaded(ulong id) => loaded.Get(id);

    public void InsertToReflectObjectPreloaded(TerrainReflectProbe p) => preloaded.Insert(p.GetID(), p);

    public void InsertToReflectObjectLoaded(TerrainReflectProbe p) => loaded.Insert(p.GetID(), p);

    public void RemoveFromReflectObjectPreloaded(TerrainReflectProbe p) => preloaded.Remove(p.GetID(), p);

    public void RemoveFromReflectObjectLoaded(TerrainReflectProbe p) => loaded.Remove(p.GetID(), p);

    public void RemoveReflectObject(TerrainReflectProbe p)
    {
        RemoveFromReflectObjectLoaded(p);
        RemoveFromReflectObjectPreloaded(p);
        TerrainElementPool<TerrainReflectProbe>.Back(p);
    }

    /// <summary>The per-type root the loader made under the probes' root (picked up on first use).</summary>
    public static SceneObject? GetGoRoot(int type)
    {
        if (type < 0 || type >= s_aGOs.Length)
            return null;
        if (!s_aGOs[type].IsAlive())
        {
            if (!s_goReflectObjectRoot.IsAlive() && TerrainLoader.s_roots.TryGetValue(TerrainLoader.s_nameReflectRoot, out var r) && r.IsAlive())
                s_goReflectObjectRoot = r;
            s_aGOs[type] = s_goReflectObjectRoot.IsAlive() ? TerrainUtil.FindorCreateGO(s_goReflectObjectRoot, TerrainSettings.KindName((TerrainReflectObjectType)type)) : null;
        }
        return s_aGOs[type];
    }

    public static SceneObject? GetGoRoot(TerrainReflectObjectType type) => GetGoRoot((int)type);

    public static void DisposeGoRoot()
    {
        for (var i = s_aGOs.Length - 1; i >= 0; i--)
        {
            if (s_aGOs[i] is not null)
                EngineObject.Destroy(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        if (s_goReflectObjectRoot is not null)
            EngineObject.Destroy(s_goReflectObjectRoot);
        s_goReflectObjectRoot = null;
    }

    public void Clear()
    {
        loaded.Clear();
        preloaded.Clear();
        listTemp_TSOs.Clear();
    }

    public void Destroy()
    {
        listTemp_TSOs.Clear();
        listTemp_TSOs.AddRange(loaded.list);
        listTemp_TSOs.AddRange(preloaded.list);
        foreach (var p in listTemp_TSOs.ToArray())
            p.Unload();
        Clear();
        DisposeGoRoot();
    }
}

/// <summary>Plugs reflection probes into the chunk and scene elements, on devices with memory enough for them.</summary>
public sealed class TerrainReflectProbeKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainReflectProbe>> toLoad = new();

    public IReadOnlyList<TerrainReflectProbe> Of(TerrainResourceChunk chunk) => chunk.listReflectObjects;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.ReflectObject;

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listReflectObjects.Count > 0)
            return;
        if (!TerrainUtil.IsLowMemoryDevice)
        {
            var m = TerrainReflectProbeManager.Instance();
            for (var i = 0; i < chunk.tcc.listReflectProbe.Count; i++)
            {
                var rec = chunk.tcc.listReflectProbe[i];
                if (string.IsNullOrEmpty(rec.name))
                    continue;
                var p = m.NewReflectObject(rec, i);
                chunk.InsertToReflectObjects(p);
                if (TerrainResourceChunk.s_isPreload_ReflectObject && p.CanPreload())
                    p.Preload();
            }
        }
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene) => toLoad[scene] = scene.res.chunk.listReflectObjects.ToList();

    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list) || list.Count == 0)
            return;
        var n = TerrainUtil.GetFrameTickCount(list.Count);
        var m = TerrainReflectProbeManager.Instance();
        for (var i = 0; i < list.Count && n > 0; n--)
        {
            var p = list[i];
            switch (p.state)
            {
                case TerrainStateType.Unloading:
                    p.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    p.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    p.Load();
                    break;
            }
            if (p.state == TerrainStateType.Loaded)
            {
                m.InsertToReflectObjectLoaded(p);
                list.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    public void DestroyScene(TerrainScene scene) => toLoad.Remove(scene);

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>A chunk lets go of a probe, whatever its state.</summary>
    public static void Release(TerrainReflectProbe p)
    {
        if (p.state == TerrainStateType.Preloaded)
            p.Unpreload();
        else
            p.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainReflectProbeManager.Instance().Destroy();
    }
}
