/*
 * Drives terrain streaming from the position of the tracked transform. Tick turns that position
 * into scene and block cells, raises change events against the values the loader kept from the
 * last tick, steps the chunk loader and only then stores the new cells. Init builds the chunk
 * loader and collects the cells that must never unload, which CanUnload answers for. The MMO and
 * SLG variants differ in the level-of-detail listener they create, and both leave the strategy
 * hook empty.
 */
using System.Numerics;

namespace ZK_Terrain;

public enum TerrainLoaderStratgyType
{
    MMO = 0,
    SLG = 1,
}

/// <summary>Turns the tracked position into cells each tick, raises the scene, block and position events and drives the chunk loader.</summary>
public abstract class TerrainLoaderStrategy
{
    /// <summary>
    /// One instance refilled on each tick, so code that needs a cell later must copy the values
    /// out.
    /// </summary>
    public readonly TerrainSPTB tsptb = new();
    public TerrainLoaderChunk terrainLoaderChunk = null!;
    public TerrainLoader terrainLoader = null!;
    public TerrainLod terrainLod = null!;
    public readonly List<TerrainCoord> listTC_Scenes = new();
    public readonly TerrainRect rtScenes = new();
    /// <summary>
    /// Only meaningful while hasUnloadCenter is true; initUnload does not reset the coordinates.
    /// </summary>
    public int centerUnloadX;
    public int centerUnloadZ;
    public bool isUnloadByCenter;

    /// <summary>Whether a never-unload centre was configured; without one no cell is protected as the centre.</summary>
    public bool hasUnloadCenter;

    /// <summary>
    /// Despite the name, these are the ids that must stay loaded. Key and value are the same id,
    /// and only the key is looked up.
    /// </summary>
    public readonly Dictionary<ulong, ulong> mapUnloaded = new();

    public virtual void Init(TerrainLoader tl, TerrainConfig tc)
    {
        terrainLoader = tl;
        initLoaderChunk(tc);
        initUnload(tc);
    }

    protected virtual void initLoaderChunk(TerrainConfig tc)
    {
        terrainLoaderChunk = new TerrainLoaderChunk(this);
        terrainLoaderChunk.Init(tc);
    }

    /// <summary>
    /// Needs the manager to know its cells already, because entries without a base are dropped. A
    /// null or empty list protects nothing.
    /// </summary>
    protected virtual void initUnload(TerrainConfig tc)
    {
        isUnloadByCenter = false;
        hasUnloadCenter = false;
        mapUnloaded.Clear();
        if (tc.listUnloadChunks is null || tc.listUnloadChunks.Count == 0)
            return;
        // Depends on the length of the list alone, so a single entry without a base sets this flag
        // and still leaves hasUnloadCenter false.
        if (tc.listUnloadChunks.Count == 1)
            isUnloadByCenter = true;
        var tm = TerrainManager.Instance();
        foreach (var u in tc.listUnloadChunks)
        {
            var id = TerrainIDGenerator.GenerateSceneID(u.chunkX, u.chunkZ);
            if (tm.GetBase(id) is null || mapUnloaded.ContainsKey(id))
                continue;
            mapUnloaded[id] = id;
            // Each accepted entry overwrites the centre, so the last one wins: with (2,3) and then
            // (4,5) both known, the centre is (4,5).
            centerUnloadX = u.chunkX;
            centerUnloadZ = u.chunkZ;
            hasUnloadCenter = true;
        }
    }

    public bool CanUnload(ulong id) => !mapUnloaded.ContainsKey(id);

    public void Clear() => mapUnloaded.Clear();

    public virtual void Tick(TerrainManager tm, TerrainLoader loader)
    {
        if (loader.trTrack is null)
            return;
        var pos = loader.trTrack.Position;
        // Fills tsptb, which the comparisons and the chunk loader below read. The loader's own
        // fields still hold the previous tick's cells at this point.
        TerrainUtil.ParseBlock(pos, loader.tc!, tsptb);
        if (tsptb.SceneX() != loader.sceneX || tsptb.SceneZ() != loader.sceneZ)
            loader.TerrainSceneChanged(loader.sceneX, loader.sceneZ, tsptb.SceneX(), tsptb.SceneZ());
        if (tsptb.BlockX() != loader.blockX || tsptb.BlockZ() != loader.blockZ)
            loader.TerrainBlockChanged(loader.blockX, loader.blockZ, tsptb.BlockX(), tsptb.BlockZ());
        // The threshold is compared with the squared distance, on purpose: 10 means a move of about 3.16 units.
        var d = TerrainUtil.Distance(loader.posX, loader.posZ, pos.X, pos.Z);
        if (d >= tm.terrainConfig!.loadSceneTickThreshold)
        {
            loader.TerrainPosChanged(loader.posX, loader.posZ, pos.X, pos.Z, tsptb.BlockX(), tsptb.BlockZ());
            // The reference point moves only when the event fires, so small steps add up. With a
            // threshold of 10, a first step of 2 units gives 4 and is ignored; a second in the
            // same direction gives 16 and fires.
            loader.posX = pos.X;
            loader.posZ = pos.Z;
        }
        terrainLoaderChunk.Tick_Before(tm, loader, tsptb, pos);
        tickStratgy(tm, loader, tsptb);
        terrainLoaderChunk.Tick_After(tm, loader, tsptb);
        // Stored last, so that the events and the chunk loader steps above can still see the old
        // cells beside the new ones.
        tsptb.GetSceneXZ(out loader.sceneX, out loader.sceneZ);
        tsptb.GetPageXZ(out loader.pageX, out loader.pageZ);
        tsptb.GetTileXZ(out loader.tileX, out loader.tileZ);
        tsptb.GetBlockXZ(out loader.blockX, out loader.blockZ);
        if (terrainLoaderChunk.IsLoadFinish())
        {
            // The reset comes before the event, so whatever a receiver starts in its callback
            // happens after it. A finished preload below is reset without an event.
            terrainLoaderChunk.ResetLoad();
            loader.TerrainChunkConfigLoadedAll();
        }
        if (terrainLoaderChunk.IsPreloadFinish())
            terrainLoaderChunk.ResetPreload();
    }

    /// <summary>
    /// Runs between the chunk loader's before and after steps, with tsptb already filled for this
    /// tick.
    /// </summary>
    protected abstract void tickStratgy(TerrainManager tm, TerrainLoader loader, TerrainSPTB tsptb);

    public virtual void Render()
    {
        // Kinds that do not implement ITerrainRenderedKind turn into null in the cast and are
        // skipped.
        foreach (var k in TerrainManager.s_kinds)
            (k as ITerrainRenderedKind)?.Render();
    }
}

/// <summary>A placed kind that draws after all per-frame updates (instanced masses).</summary>
public interface ITerrainRenderedKind
{
    void Render();
}

public sealed class TerrainLoaderStrategy_MMO : TerrainLoaderStrategy
{
    public override void Init(TerrainLoader tl, TerrainConfig tc)
    {
        base.Init(tl, tc);
        // The base Init creates no level-of-detail listener, so each concrete strategy has to set
        // terrainLod itself.
        terrainLod = new TerrainLod_MMO();
        terrainLod.Init(tl);
    }

    protected override void tickStratgy(TerrainManager tm, TerrainLoader loader, TerrainSPTB tsptb)
    {
    }
}

public sealed class TerrainLoaderStrategy_SLG : TerrainLoaderStrategy
{
    public TerrainLod_SLG terrainLod_SLG = null!;

    public override void Init(TerrainLoader tl, TerrainConfig tc)
    {
        base.Init(tl, tc);
        // Both fields refer to the same object; the typed one spares callers a cast.
        terrainLod = terrainLod_SLG = new TerrainLod_SLG();
        terrainLod.Init(tl);
    }

    protected override void tickStratgy(TerrainManager tm, TerrainLoader loader, TerrainSPTB tsptb)
    {
    }
}

/// <summary>The level-of-detail listener of a strategy's camera.</summary>
public abstract class TerrainLod : CameraOperateListener
{
    public TerrainLoader? terrainLoader;

    public virtual void Init(TerrainLoader tl) => terrainLoader = tl;

    /// <summary>
    /// Reads the transforms anew on each call, so a changed camera or track is picked up. Returns 0
    /// when the loader or either transform is missing, which looks the same as both being at one
    /// point.
    /// </summary>
    public virtual float GetDisCamera2Track()
    {
        var c = terrainLoader?.trCamera;
        var t = terrainLoader?.trTrack;
        return c is null || t is null ? 0 : Vector3.Distance(c.Position, t.Position);
    }

    public override void CameraMoved()
    {
    }

    public override void CameraZoomed()
    {
    }
}

/// <summary>
/// Adds no reaction to camera moves or zooms; only the inherited distance query does any work.
/// </summary>
public sealed class TerrainLod_MMO : TerrainLod
{
    public override void CameraMoved()
    {
    }

    public override void CameraZoomed()
    {
    }
}

public sealed class TerrainLod_SLG : TerrainLod
{
    public override void CameraMoved()
    {
    }

    public override void CameraZoomed()
    {
    }
}
