/*
 * Passes terrain events raised by the loading code on to registered listeners. An event method
 * hands its arguments to dispatch, which calls the listeners in registration order, and only then
 * builds and writes a log line if that event's TerrainLog flag is on. Registration works on
 * listListeners, the list shared with the rest of the class, while dispatch walks a copy of it.
 * Calls are synchronous, so an exception from a listener reaches whoever raised the event and
 * skips both the remaining listeners and the log line.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>Listener registration and the fan-out of every terrain event, each followed by its gated log line.</summary>
public partial class TerrainLoader
{
    // Dispatch walks a snapshot taken when it starts: a listener may add or remove listeners (itself included)
    // from inside a callback without skipping, repeating or running past the end.
    private readonly List<TerrainLoaderListener> listSnapshot = new();
    /// <summary>
    /// Either 0 or 1: an outer dispatch raises it, and nested ones only read it to learn that
    /// listSnapshot is in use.
    /// </summary>
    private int dispatchDepth;

    /// <summary>
    /// Keeps one entry per listener, so adding the same one twice still gives it each event once.
    /// The listener must not be null, because dispatch calls its entries unchecked.
    /// </summary>
    public void AddTerrainLoaderListener(TerrainLoaderListener listener)
    {
        if (!listListeners.Contains(listener))
            listListeners.Add(listener);
    }

    public bool HasTerrainLoaderListener(TerrainLoaderListener listener) => listListeners.Contains(listener);

    /// <summary>
    /// Removing a listener that was not added does nothing. One removed while an event is being
    /// dispatched can still receive that event, since the snapshot already holds it, but not the
    /// next one.
    /// </summary>
    public void RemoveTerrainLoaderListener(TerrainLoaderListener listener) => listListeners.Remove(listener);

    public void RemoveAllTerrainLoaderListeners() => listListeners.Clear();

    /// <summary>
    /// The argument travels beside the delegate instead of being captured by it, so callers can
    /// pass static lambdas that need no closure per event. Events with several arguments pack them
    /// into a tuple.
    /// </summary>
    private void dispatch<TArg>(TArg arg, Action<TerrainLoaderListener, TArg> call)
    {
        // Without listeners only the fan-out is skipped; the caller still goes on to its log line.
        if (listListeners.Count == 0)
            return;
        // A callback that raises another event arrives here while the outer loop is still walking
        // listSnapshot. Refilling that list now would break the outer enumeration, so the nested
        // call copies the listeners into an array of its own.
        if (dispatchDepth > 0)
        {
            // A nested event gets its own snapshot.
            foreach (var l in listListeners.ToArray())
                call(l, arg);
            return;
        }
        dispatchDepth++;
        try
        {
            listSnapshot.Clear();
            listSnapshot.AddRange(listListeners);
            foreach (var l in listSnapshot)
                call(l, arg);
        }
        finally
        {
            // Runs even when a listener throws. Otherwise the depth would stay at 1 and later
            // events would all take the nested path, and the list would go on holding listeners
            // that have since been removed.
            listSnapshot.Clear();
            dispatchDepth--;
        }
    }

    /// <summary>
    /// Callers test their flag before they call and then pass true, so the text is not concatenated
    /// for events whose logging is off.
    /// </summary>
    private static void log(bool on, string text)
    {
        if (on)
            EngineLog.Log("%%%%%%%%%% " + text);
    }

    /// <summary>
    /// Read when the log line is built, which is after the listeners have run.
    /// </summary>
    private static ulong F => TerrainEngine.s_frameCurrent;

    private static string chunkCell(TerrainResourceChunk c) => "[" + c.SceneX + "," + c.SceneZ + "]";

    private static string sceneCell(TerrainBase tb) => "[" + tb.cfg.GetIndexX() + "," + tb.cfg.GetIndexZ() + "]";

    /// <summary>
    /// The tuple takes its element names from the arguments, which is why the lambda can read a.tc
    /// and a.type.
    /// </summary>
    public void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type) =>
        dispatch((tc, type), static (l, a) => l.TerrainConfigLoaded(a.tc, a.type));

    public void TerrainChunkConfigLoaded(TerrainResourceChunk chunk)
    {
        dispatch(chunk, static (l, c) => l.TerrainChunkConfigLoaded(c));
        if (TerrainLog.s_isLog_ChunkConfigLoaded)
            log(true, "TerrainChunkConfigLoaded: chunk " + chunkCell(chunk) + " is loaded, frame: " + F);
    }

    public void TerrainChunkConfigLoadedAll()
    {
        // This event carries no data; the 0 only fills the argument that dispatch requires, and
        // the lambda discards it.
        dispatch(0, static (l, _) => l.TerrainChunkConfigLoadedAll());
        if (TerrainLog.s_isLog_ChunkConfigAllLoaded)
            log(true, "TerrainChunkConfigLoadedAll: chunk all loaded, frame: " + F);
    }

    public void TerrainChunkConfigUnloaded(TerrainResourceChunk chunk)
    {
        dispatch(chunk, static (l, c) => l.TerrainChunkConfigUnloaded(c));
        if (TerrainLog.s_isLog_ChunkConfigUnloaded)
            log(true, "TerrainChunkConfigUnloaded: chunk " + chunkCell(chunk) + " is unloaded, frame: " + F);
    }

    /// <summary>
    /// Shared tail of the material log lines. The cell printed is the material's own houdiniX and
    /// houdiniZ, not the scene cell of a chunk that uses it.
    /// </summary>
    private static string houdini(TerrainMaterial tm) => ": terrain houdini [" + tm.houdiniX + "," + tm.houdiniZ + "] loaded, frame: " + F;

    public void TerrainChunkMaterialPreloaded(TerrainMaterial tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkMaterialPreloaded(m));
        if (TerrainLog.s_isLog_ChunkMaterialPreloaded)
            log(true, "TerrainChunkMaterialPreloaded" + houdini(tm));
    }

    public void TerrainChunkMaterialLoaded(TerrainMaterial tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkMaterialLoaded(m));
        if (TerrainLog.s_isLog_ChunkMaterialLoaded)
            log(true, "TerrainChunkMaterialLoaded" + houdini(tm));
    }

    public void TerrainChunkMaterialCancelUnloading(TerrainMaterial tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkMaterialCancelUnloading(m));
        if (TerrainLog.s_isLog_ChunkMaterialCancelUnloading)
            log(true, "TerrainChunkMaterialCancelUnloading" + houdini(tm));
    }

    public void TerrainChunkMaterialUnloaded(TerrainMaterial tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkMaterialUnloaded(m));
        if (TerrainLog.s_isLog_ChunkMaterialUnloaded)
            log(true, "TerrainChunkMaterialUnloaded" + houdini(tm));
    }

    private static string lightmap(TerrainLightmap lm) => ": terrain houdini [" + lm.sceneX + "," + lm.sceneZ + "] loaded, frame: " + F;

    /// <summary>
    /// Raises the event without a log line, unlike the other lightmap events.
    /// </summary>
    public void TerrainChunkLightMapPreloaded(TerrainLightmap tm) => dispatch(tm, static (l, m) => l.TerrainChunkLightMapPreloaded(m));

    public void TerrainChunkLightMapLoaded(TerrainLightmap tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkLightMapLoaded(m));
        if (TerrainLog.s_isLog_ChunkLightMapLoaded)
            log(true, "TerrainChunkLightMapLoaded" + lightmap(tm));
    }

    public void TerrainChunkLightMapCancelUnloading(TerrainLightmap tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkLightMapCancelUnloading(m));
        if (TerrainLog.s_isLog_ChunkLightMapCancelUnloading)
            log(true, "TerrainChunkLightMapCancelUnloading" + lightmap(tm));
    }

    public void TerrainChunkLightMapUnloaded(TerrainLightmap tm)
    {
        dispatch(tm, static (l, m) => l.TerrainChunkLightMapUnloaded(m));
        if (TerrainLog.s_isLog_ChunkLightMapUnloaded)
            log(true, "TerrainChunkLightMapUnloaded" + lightmap(tm));
    }

    /// <summary>
    /// Builds the tail of the scene log lines, with the verb supplied by the caller. For cell 3,4
    /// and the verb "loaded" it begins ": terrain scene [3,4] loaded, id: ".
    /// </summary>
    private static string scene(TerrainBase tb, string what) => ": terrain scene " + sceneCell(tb) + " " + what + ", id: " + tb.res.key + ", frame: " + F;

    public void TerrainChunkTerrainPreloaded(TerrainBase tb)
    {
        dispatch(tb, static (l, t) => l.TerrainChunkTerrainPreloaded(t));
        if (TerrainLog.s_isLog_ChunkTerrainPreloaded)
            log(true, "TerrainChunkTerrainPreloaded" + scene(tb, "loaded"));
    }

    public void TerrainChunkTerrainLoaded(TerrainBase tb)
    {
        dispatch(tb, static (l, t) => l.TerrainChunkTerrainLoaded(t));
        if (TerrainLog.s_isLog_ChunkTerrainLoaded)
            log(true, "TerrainChunkTerrainLoaded" + scene(tb, "loaded"));
    }

    public void TerrainChunkTerrainCancelUnloading(TerrainBase tb)
    {
        dispatch(tb, static (l, t) => l.TerrainChunkTerrainCancelUnloading(t));
        if (TerrainLog.s_isLog_ChunkTerrainCancelUnloading)
            log(true, "TerrainChunkTerrainCancelUnloading" + scene(tb, "loaded"));
    }

    public void TerrainChunkTerrainUnloaded(TerrainBase tb)
    {
        dispatch(tb, static (l, t) => l.TerrainChunkTerrainUnloaded(t));
        if (TerrainLog.s_isLog_ChunkTerrainUnloaded)
            log(true, "TerrainChunkTerrainUnloaded" + scene(tb, "unloaded"));
    }

    public void TerrainChunkMassesLoaded(TerrainResourceChunk chunk)
    {
        dispatch(chunk, static (l, c) => l.TerrainChunkMassesLoaded(c));
        if (TerrainLog.s_isLog_ChunkMassesLoaded)
            log(true, "TerrainChunkMassesLoaded: Masses chunk " + chunkCell(chunk) + " is loaded, frame: " + F);
    }

    public void TerrainChunkMassesLoadedAll()
    {
        dispatch(0, static (l, _) => l.TerrainChunkMassesLoadedAll());
        if (TerrainLog.s_isLog_ChunkMassesAllLoaded)
            log(true, "TerrainChunkMassesLoadedAll: Masses chunk all loaded, frame: " + F);
    }

    public void TerrainChunkAllStaticObjectloaded(TerrainBase tb) => dispatch(tb, static (l, t) => l.TerrainChunkAllStaticObjectloaded(t));

    public void TerrainSceneChanged(int oldSceneX, int oldSceneZ, int newSceneX, int newSceneZ)
    {
        dispatch((oldSceneX, oldSceneZ, newSceneX, newSceneZ), static (l, a) => l.TerrainSceneChanged(a.oldSceneX, a.oldSceneZ, a.newSceneX, a.newSceneZ));
        if (TerrainLog.s_isLog_SceneChanged)
            log(true, "TerrainSceneChanged: terrain scene change from [" + oldSceneX + "," + oldSceneZ + "] to [" + newSceneX + "," + newSceneZ + "], frame: " + F);
    }

    public void TerrainBlockChanged(int oldBlockX, int oldBlockZ, int newBlockX, int newBlockZ)
    {
        dispatch((oldBlockX, oldBlockZ, newBlockX, newBlockZ), static (l, a) => l.TerrainBlockChanged(a.oldBlockX, a.oldBlockZ, a.newBlockX, a.newBlockZ));
        if (TerrainLog.s_isLog_BlockChanged)
            log(true, "TerrainBlockChanged: terrain block change from [" + oldBlockX + "," + oldBlockZ + "] to [" + newBlockX + "," + newBlockZ + "], frame: " + F);
    }

    public void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ)
    {
        // Both queues are emptied before the dispatch, so whatever listeners put into them during
        // the callback belongs to the new position and is not wiped afterwards.
        var facade = TerrainResourceManager.Instance();
        // The queues are the gameplay module's; one that is not installed is skipped.
        facade.ObjectVisiableQueueInvoker?.Clear();
        facade.HouseVisiableQueueInvoker?.Clear();
        dispatch((oldPosX, oldPosZ, newPosX, newPosZ, newBlockX, newBlockZ), static (l, a) => l.TerrainPosChanged(a.oldPosX, a.oldPosZ, a.newPosX, a.newPosZ, a.newBlockX, a.newBlockZ));
        // Uses the same flag as TerrainBlockChanged, so turning that one on logs position changes
        // as well.
        if (TerrainLog.s_isLog_BlockChanged)
            log(true, "TerrainPosChanged: terrain block change from [" + oldPosX + "," + oldPosZ + "] to [" + newPosX + "," + newPosZ + "], frame: " + F);
        // Set only after the listeners have returned, when the queues already hold what the
        // callbacks added.
        facade.ObjectVisiableQueueInvoker?.SetExecuteFrames(5);
        facade.HouseVisiableQueueInvoker?.SetExecuteFrames(5);
    }
}
