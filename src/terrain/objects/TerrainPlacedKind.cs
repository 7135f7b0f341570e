namespace ZK_Terrain;

/// <summary>
/// What every placed kind does with the chunk and scene elements: a chunk's records become elements kept in the
/// chunk's list of the kind, its scene steps the ones it loads within the frame budget and hands each loaded one
/// on, the scene's teardown hides what goes with it, and the chunk lets them go whatever their state. A kind says
/// only what differs: its records, what a loaded element is handed to, and what hides with the scene.
/// </summary>
public abstract class TerrainPlacedKind<T>(TerrainChunkKind chunkKind, TerrainTeardownStage teardownStage) : ITerrainPlacedKind
    where T : TerrainPlacedElement<T>, new()
{
    private readonly Dictionary<TerrainScene, List<T>> toLoad = new();

    public TerrainChunkKind? ChunkKind => chunkKind;

    public TerrainTeardownStage TeardownStage => teardownStage;

    /// <summary>The chunk's elements of this kind.</summary>
    protected abstract TerrainChunkObjects<T> objectsOf(TerrainResourceChunk chunk);

    /// <summary>The elements a chunk holds (empty when none).</summary>
    public IReadOnlyList<T> Of(TerrainResourceChunk chunk) => objectsOf(chunk).list;

    // ---- the chunk ----

    public virtual void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || objectsOf(chunk).Count > 0)
            return;
        create(chunk, chunk.tcc);
    }

    /// <summary>Makes the chunk's elements from its configuration (<see cref="add"/> each one).</summary>
    protected abstract void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc);

    /// <summary>Keeps an element in the chunk's list and preloads it when the kind's preload switch is on.</summary>
    protected void add(TerrainResourceChunk chunk, T e, bool preload)
    {
        objectsOf(chunk).Insert(e);
        if (preload && e.CanPreload())
            e.Preload();
    }

    /// <summary>
    /// Every record that <paramref name="keep"/> keeps becomes an element (<paramref name="make"/> is given the
    /// record's index in the list, part of the element's id) kept in the chunk's list.
    /// </summary>
    protected void addEach<R>(TerrainResourceChunk chunk, List<R> records, Func<R, bool> keep, Func<R, int, T> make, bool preload)
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (keep(records[i]))
                add(chunk, make(records[i], i), preload);
        }
    }

    public virtual void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>Lets an element go whatever its state: a preloaded one unpreloads, any other unloads.</summary>
    protected static void letGo(T e)
    {
        if (e.state == TerrainStateType.Preloaded)
            e.Unpreload();
        else
            e.Unload();
    }

    // ---- the scene ----

    public virtual void InitScene(TerrainScene scene)
    {
        var mine = new List<T>();
        foreach (var e in objectsOf(scene.res.chunk).list)
        {
            if (loadsWithScene(e))
                mine.Add(e);
        }
        toLoad[scene] = mine;
    }

    /// <summary>The element's load and unload layers from its placement record; none without a record.</summary>
    protected virtual (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(T e) => null;

    /// <summary>The scene loads the element: its load layer is the scene's.</summary>
    protected virtual bool loadsWithScene(T e) => layersOf(e) is { load: > TerrainLoaderLayerType.Page };

    /// <summary>Refreshes a scene's to-load list when the chunk's elements come after the scene took over.</summary>
    protected void retake(TerrainScene? scene)
    {
        if (scene is not null && toLoad.ContainsKey(scene))
            InitScene(scene);
    }

    /// <summary>Whether a tick steps only the frame budget's count of elements.</summary>
    protected virtual bool budgeted => true;

    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list) || list.Count == 0)
            return;
        var n = budgeted ? TerrainUtil.GetFrameTickCount(list.Count) : int.MaxValue;
        for (var i = 0; i < list.Count && n > 0; n--)
        {
            var e = list[i];
            switch (e.state)
            {
                case TerrainStateType.Unloading:
                    e.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    e.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    e.Load();
                    break;
            }
            if (e.state == TerrainStateType.Loaded)
            {
                loaded(e);
                list.RemoveAt(i);
                continue;
            }
            i++;
        }
        if (list.Count == 0)
            allLoaded(scene);
    }

    /// <summary>A scene's element is loaded: shown and handed on.</summary>
    protected abstract void loaded(T e);

    /// <summary>The tick that took the scene's last element in.</summary>
    protected virtual void allLoaded(TerrainScene scene)
    {
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        foreach (var e in objectsOf(scene.res.chunk).list)
            hideWithScene(e);
    }

    /// <summary>The scene's grid terrain goes: hides the element when its unload layer is the scene's.</summary>
    protected virtual void hideWithScene(T e)
    {
        if (layersOf(e) is { unload: >= TerrainLoaderLayerType.Scene })
            e.SetSelfIsShow(false);
    }

    public virtual bool IsSceneMassesLoaded(TerrainScene scene) => true;

    // ---- the world ----

    public void Destroy()
    {
        toLoad.Clear();
        destroy();
    }

    /// <summary>World teardown: the kind's managers let go of everything.</summary>
    protected abstract void destroy();
}
