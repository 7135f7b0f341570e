/*
 * Tests the element bookkeeping of a TerrainResourceChunk: the list and per-block map of each
 * placed kind, the counted release of a shared water, house preloading, the masses-terrain list
 * and the unload. The tests build a two-scene world with Chunks, which works on the TerrainManager
 * singleton, and get their elements from the kind managers. Those elements live in the static
 * TerrainElementPool lists, so the assertions read the pools as well as the chunk. The kind theory
 * hands a kind's own methods to the generic Case as delegates, so one sequence of insert, remove,
 * delete and delete-all covers all six kinds. Because managers and pools are global, the class
 * sits in the shared terrain collection and disposes its world after each test.
 */
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>A chunk's per-kind lists and per-block maps, what deleting from them lets go, and the chunk's teardown.</summary>
[Collection(TerrainCollection.Name)]
public sealed class ChunkElementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this world is new each time.
    /// Field initializers run before the constructor body, so the world already exists when the
    /// movable pool is set up again.
    /// </summary>
    private readonly PlacedObjectWorld _w = new();

    // Other tests may leave movable objects taken from their pool, which the placed kinds do not fill up front.
    public ChunkElementTests() => TerrainElementPool<TerrainMovableObject>.InitGlobal();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The keys expected in the block maps. Case makes its elements with blockX 0 or 1, so they
    /// must turn up under these two ids.
    /// </summary>
    private static readonly ulong s_block00 = TerrainIDGenerator.GenerateBlockID(0, 0);
    private static readonly ulong s_block10 = TerrainIDGenerator.GenerateBlockID(1, 0);

    /// <summary>Two chunks of a fresh 2×1 world (scene (0,0) and (1,0)).</summary>
    private static (TerrainResourceChunk A, TerrainResourceChunk B) Chunks(bool lightmapMode = false)
    {
        // The config, with its two scenes, has to be on the manager before Init, because
        // listScenes is read right after it. Index 0 is then scene (0,0) and index 1 is scene
        // (1,0), in the order the scene configs were added.
        var tm = TerrainManager.Instance();
        var tc = new TerrainConfig { isLightMapMode = lightmapMode };
        tc.Init("W", 256, 2, 1);
        tc.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = 0, sceneZ = 0 });
        tc.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = 1, sceneZ = 0 });
        tm.terrainConfig = tc;
        tm.Init();
        return (tm.listScenes[0].res.chunk, tm.listScenes[1].res.chunk);
    }

    /// <summary>
    /// The rows of the kind theory. Kinds reads the members by reflection, so a new member becomes
    /// a row without further work, but it needs its own case in the switch to have anything
    /// checked.
    /// </summary>
    public enum Kind
    {
        StaticObject,
        ReflectObject,
        MovableObject,
        Masses,
        Water,
        HouseObject,
    }

    public static TheoryData<Kind> Kinds => new(Enum.GetValues<Kind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindKeepsItsListAndBlockMapAndDeletingLetsTheElementsGo(Kind kind)
    {
        // One chunk is enough here, since both blocks used by Case are looked up in the same
        // chunk's map.
        var (chunk, _) = Chunks();
        switch (kind)
        {
            case Kind.StaticObject:
                // The make delegate takes the block's x and the element's index. The name is the
                // same for all three elements, so they differ by block and index alone.
                Case(chunk, (bx, i) => TerrainStaticObjectManager.Instance().NewStaticObject(new TerrainStaticObjectConfig { name = "S", blockX = bx }, i),
                    (c, e) => c.InsertToStaticObjects(e), (c, e) => c.RemoveFromStaticObjects(e), (c, e) => c.DeleteStaticObject(e), c => c.DeleteAllStaticObjects(),
                    c => c.listStaticObjects, c => c.mapStaticObjects);
                break;
            case Kind.ReflectObject:
                // The single delete goes through DeleteStaticObject here as well, called with a
                // reflect object. Insert, remove and delete-all have names of this kind's own.
                Case(chunk, (bx, i) => TerrainReflectProbeManager.Instance().NewReflectObject(new TerrainReflectProbeConfig { name = "P", blockX = bx }, i),
                    (c, e) => c.InsertToReflectObjects(e), (c, e) => c.RemoveFromReflectObjects(e), (c, e) => c.DeleteStaticObject(e), c => c.DeleteAllReflectObjects(),
                    c => c.listReflectObjects, c => c.mapReflectObjects);
                break;
            case Kind.MovableObject:
                Case(chunk, (bx, i) => TerrainMovableObjectManager.Instance().NewMovableObject(new TerrainMovableObjectConfig { name = "M", blockX = bx }, i),
                    (c, e) => c.InsertToMovableObjects(e), (c, e) => c.RemoveFromMovableObjects(e), (c, e) => c.DeleteMovableObject(e), c => c.DeleteAllMovableObjects(),
                    c => c.listMovableObjects, c => c.mapMovableObjects);
                break;
            case Kind.Masses:
                Case(chunk, (bx, i) => TerrainMassesManager.Instance().NewMasses(new TerrainMassesConfig { name = "G", blockX = bx }, i),
                    (c, e) => c.InsertToMasseses(e), (c, e) => c.RemoveFromMasseses(e), (c, e) => c.DeleteMasses(e), c => c.DeleteAllMasseses(),
                    c => c.listMasseses, c => c.mapMasseses);
                break;
            case Kind.Water:
                Case(chunk, (bx, i) => TerrainWaterManager.Instance().NewWater(new TerrainWaterConfig { name = "W", blockX = bx }, i),
                    (c, e) => c.InsertToWaters(e), (c, e) => c.RemoveFromWaters(e), (c, e) => c.DeleteWater(e), c => c.DeleteAllWaters(),
                    c => c.listWaters, c => c.mapWaters);
                break;
            case Kind.HouseObject:
                Case(chunk, (bx, i) => TerrainHouseObjectManager.Instance().NewHouseObject(new TerrainHouseObjectConfig { name = "H", blockX = bx }, i),
                    (c, e) => c.InsertToHouseObjects(e), (c, e) => c.RemoveFromHouseObjects(e), (c, e) => c.DeleteHouseObject(e), c => c.DeleteAllHouseObjects(),
                    c => c.listHouseObjects, c => c.mapHouseObjects);
                break;
        }
    }

    /// <summary>
    /// Runs the common life of an element for one kind. The chunk has separately named methods per
    /// kind, so they come in as delegates, and T is inferred from what make returns. The
    /// constraints on T are what allow the use of SetState and of the kind's own static pool,
    /// TerrainElementPool&lt;T&gt;.
    /// </summary>
    private static void Case<T>(TerrainResourceChunk chunk, Func<int, int, T> make, Action<TerrainResourceChunk, T> insert, Action<TerrainResourceChunk, T> remove,
        Action<TerrainResourceChunk, T> delete, Action<TerrainResourceChunk> deleteAll, Func<TerrainResourceChunk, List<T>> list,
        Func<TerrainResourceChunk, Dictionary<ulong, List<T>>> map)
        where T : TerrainLoaderState, ITerrainPooledElement, new()
    {
        // The first argument is blockX and the second the index, so a and b share block (0,0) and
        // c stands alone in block (1,0).
        var (a, b, c) = (make(0, 0), make(0, 1), make(1, 0));
        insert(chunk, a);
        insert(chunk, b);
        insert(chunk, c);
        // Sequence equality also checks the order: both the list and the map entries keep the
        // elements in the order of insertion.
        Assert.Equal([a, b, c], list(chunk));
        Assert.Equal([a, b], map(chunk)[s_block00]);
        Assert.Equal([c], map(chunk)[s_block10]);

        // Removing keeps the block's entry, even empty; removing twice changes nothing. Nothing is unloaded.
        remove(chunk, a);
        remove(chunk, b);
        remove(chunk, b);
        Assert.Equal([c], list(chunk));
        Assert.Empty(map(chunk)[s_block00]);
        // Removal takes the element out of the chunk but leaves it in use in the pool. That is why
        // a and b can be inserted again further down without being made anew.
        Assert.Contains(a, TerrainElementPool<T>.s_listUsed);

        // Deleting one lets it go whatever its state: an element still on its way holds nothing afterwards.
        c.SetState(TerrainStateType.Loading);
        delete(chunk, c);
        Assert.Empty(list(chunk));
        // Indexing would throw if the key were gone, so this also shows that a single delete keeps
        // the block's empty entry. Delete-all below differs: it leaves the map with no keys.
        Assert.Empty(map(chunk)[s_block10]);
        Assert.DoesNotContain(c, TerrainElementPool<T>.s_listUsed);
        // The state went from Loading to Unloaded although the load never finished, so the release
        // resets the state too.
        Assert.Equal(TerrainStateType.Unloaded, c.state);

        // Deleting all lets every element go, in any state, and empties list and map.
        a.SetState(TerrainStateType.Preloading);
        b.SetState(TerrainStateType.Preloaded);
        insert(chunk, a);
        insert(chunk, b);
        deleteAll(chunk);
        Assert.Empty(list(chunk));
        Assert.Empty(map(chunk));
        Assert.DoesNotContain(a, TerrainElementPool<T>.s_listUsed);
        Assert.DoesNotContain(b, TerrainElementPool<T>.s_listUsed);
        // Every element the pool has created is back on its free list. This holds just when
        // nothing from before the test is still taken, which is why the constructor sets the
        // movable pool up again.
        Assert.Equal(TerrainElementPool<T>.Created, TerrainElementPool<T>.s_listFree.Count);
    }

    [Fact]
    public void AGlobalWaterOfTwoChunksStaysLoadedUntilTheLastLetsGo()
    {
        // Both chunks share one water element, so its release is counted: a chunk that deletes it
        // gives up one reference, and the last one unloads it.
        var (a, b) = Chunks();
        var m = TerrainWaterManager.Instance();
        var rec = new TerrainWaterConfig { name = "Sea", isGlobal = true, idWater = 3 };
        var w = m.NewWater(rec, 0);
        w.SetState(TerrainStateType.Loaded);
        // The water has to be registered as loaded before the second NewWater call with the same
        // record. That call then raises the count on w to 2, and the element it hands to chunk b
        // is w itself, since DeleteWater(w) later empties b's list.
        m.InsertToWaterLoaded(w);
        a.InsertToWaters(w);
        b.InsertToWaters(m.NewWater(rec, 0));
        Assert.Equal(2, w.refCount);

        a.DeleteAllWaters();
        Assert.Empty(a.listWaters);
        // The count falls from 2 to 1, so the water keeps its Loaded state and can still be found
        // by its id, although chunk a no longer lists it.
        Assert.Equal((TerrainStateType.Loaded, 1), (w.state, w.refCount));
        Assert.Same(w, m.GetWaterLoaded(3));

        // The count falls from 1 to 0 here, which takes the water out of the loaded lookup and out
        // of the pool's used list.
        b.DeleteWater(w);
        Assert.Empty(b.listWaters);
        Assert.Null(m.GetWaterLoaded(3));
        Assert.DoesNotContain(w, TerrainElementPool<TerrainWater>.s_listUsed);
    }

    [Theory]
    [InlineData(false, TerrainStateType.Unloaded, TerrainStateType.Preloading)]
    [InlineData(false, TerrainStateType.Loaded, TerrainStateType.Loaded)] // only unloaded houses preload
    [InlineData(true, TerrainStateType.Unloaded, TerrainStateType.Unloaded)] // preloaded when they were made
    public void PreloadHouseObjectPreloadsTheChunksUnloadedHouses(bool preloadedAtCreation, TerrainStateType before, TerrainStateType after)
    {
        var (chunk, _) = Chunks();
        _w.Engine.Index();
        var h = TerrainHouseObjectManager.Instance().NewHouseObject(new TerrainHouseObjectConfig { name = "H" }, 0);
        // The starting state is forced rather than reached by loading, so a row tests the decision
        // in PreloadHouseObject by itself.
        h.SetState(before);
        chunk.InsertToHouseObjects(h);
        // The flag is set after the house has been made and inserted, so the house keeps the state
        // the row asked for. With the flag on, PreloadHouseObject must leave even an unloaded
        // house alone.
        TerrainResourceChunk.s_isPreload_HouseObject = preloadedAtCreation;
        try
        {
            chunk.PreloadHouseObject();
        }
        finally
        {
            // The flag is static and would carry over into later tests, so it is put back even
            // when the preload throws.
            TerrainResourceChunk.s_isPreload_HouseObject = false;
        }
        Assert.Equal(after, h.state);
    }

    [Fact]
    public void TheMassesTerrainListTakesAGridElementOnce()
    {
        var tm = TerrainManager.Instance();
        var (chunk, _) = Chunks();
        var (s0, s1) = (tm.listScenes[0], tm.listScenes[1]);
        // Inserting s0 twice and s1 once must give two entries, not three, with s0 still first.
        // One removal is then enough to make s0 disappear.
        chunk.InsertToMassesTerrain(s0);
        chunk.InsertToMassesTerrain(s0);
        chunk.InsertToMassesTerrain(s1);
        Assert.Equal([s0, s1], chunk.listMassesTerrains);
        chunk.RemoveFromMassesTerrain(s0);
        Assert.Equal([s1], chunk.listMassesTerrains);
        chunk.RemoveAllMassesTerrain();
        Assert.Empty(chunk.listMassesTerrains);
    }

    /// <summary>
    /// A placed kind that records the moment its chunk teardown is called. DestroyChunk is the one
    /// callback that writes to the log; the others are empty because the interface demands them,
    /// and the masses of a scene always count as loaded.
    /// </summary>
    private sealed class RecordingKind(string name, TerrainChunkKind? slot, List<string> log) : ITerrainPlacedKind
    {
        /// <summary>
        /// Decides the kind's turn in the teardown. Null marks a kind without a chunk list, which
        /// comes after those that have one.
        /// </summary>
        public TerrainChunkKind? ChunkKind => slot;

        /// <summary>
        /// Adds a suffix for each thing the chunk still holds at this kind's turn. With a lightmap
        /// attached, the masses flag set and the config already cleared, the kind named statics
        /// logs "statics lightmap masses".
        /// </summary>
        public void DestroyChunk(TerrainResourceChunk chunk) =>
            log.Add(name + (chunk.lightMap is null ? "" : " lightmap") + (chunk.isMassesLoadStart ? " masses" : "") + (chunk.tcc is null ? "" : " config"));

        public void InitChunk(TerrainResourceChunk chunk)
        {
        }

        public void InitChunkMasses(TerrainResourceChunk chunk)
        {
        }

        public void InitScene(TerrainScene scene)
        {
        }

        public void TickScene(TerrainScene scene)
        {
        }

        public void DestroyScene(TerrainScene scene)
        {
        }

        public bool IsSceneMassesLoaded(TerrainScene scene) => true;

        public void Destroy()
        {
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheChunksTeardownGoesKindByKindWithTheLightmapBetweenMovablesAndHouses(bool lightmapMode)
    {
        TerrainObjects.ResetForTests();
        var log = new List<string>();
        // Registered out of order: the chunk's own order counts, kinds without a list of its own go last.
        foreach (var (name, slot) in new (string, TerrainChunkKind?)[]
        {
            ("probes", TerrainChunkKind.ReflectObject), ("other", null), ("houses", TerrainChunkKind.HouseObject), ("movables", TerrainChunkKind.MovableObject),
            ("waters", TerrainChunkKind.Water), ("masses", TerrainChunkKind.Masses), ("statics", TerrainChunkKind.StaticObject),
        })
            TerrainManager.RegisterKind(new RecordingKind(name, slot, log));
        // The world is built after the kinds are registered, so they are in place for both the
        // set-up and the unload.
        var (chunk, _) = Chunks(lightmapMode);
        // The config, the masses flag and the lightmap are all set so that the log can show when
        // each goes. Left unset, their suffixes would be missing for the wrong reason.
        chunk.tcc = new TerrainChunkConfig();
        chunk.isMassesLoadStart = true;
        // The lightmap pool has to be set up before Get can hand out an element.
        TerrainElementPool<TerrainLightmap>.InitGlobal();
        chunk.lightMap = TerrainElementPool<TerrainLightmap>.Get();
        chunk.lightMap.Init(new TerrainChunkConfig(), 0, 0, 0);

        chunk.Unload();

        // In lightmap mode the chunk drops its lightmap after the movables, so houses, probes and
        // other log no suffix. Otherwise it is still attached through the last kind, and the entry
        // reads "houses lightmap".
        var lm = lightmapMode ? "" : " lightmap";
        // No entry ends in " config", so the chunk config is gone before the first kind is called.
        // The masses flag shows up for the statics alone, so it is cleared before the masses have
        // their turn.
        Assert.Equal(["statics lightmap masses", "masses lightmap", "waters lightmap", "movables lightmap", "houses" + lm, "probes" + lm, "other" + lm], log);
    }

    [Fact]
    public void AChunksUnloadLetsGoOfEveryElementAndKeepsWhatOutlivesALoad()
    {
        var (chunk, other) = Chunks();
        // This and the next three lines fill what must survive the unload; the inserts after them
        // add one element of each kind, which must not.
        chunk.listPathMasses.Add("masses/grass");
        chunk.mapName2Path["grass"] = "masses/grass";
        chunk.AddWaterGlobal(new TerrainWaterIDConfig { idWater = 4, name = "Sea" });
        chunk.InsertToMassesTerrain(other.scene);
        var tso = TerrainStaticObjectManager.Instance().NewStaticObject(new TerrainStaticObjectConfig { name = "S" }, 0);
        // One element is left halfway through preloading, so the unload has to release it without
        // waiting for the load to end.
        tso.SetState(TerrainStateType.Preloading);
        chunk.InsertToStaticObjects(tso);
        chunk.InsertToReflectObjects(TerrainReflectProbeManager.Instance().NewReflectObject(new TerrainReflectProbeConfig { name = "P" }, 0));
        chunk.InsertToMovableObjects(TerrainMovableObjectManager.Instance().NewMovableObject(new TerrainMovableObjectConfig { name = "M" }, 0));
        chunk.InsertToMasseses(TerrainMassesManager.Instance().NewMasses(new TerrainMassesConfig { name = "G" }, 0));
        chunk.InsertToWaters(TerrainWaterManager.Instance().NewWater(new TerrainWaterConfig { name = "W" }, 0));
        chunk.InsertToHouseObjects(TerrainHouseObjectManager.Instance().NewHouseObject(new TerrainHouseObjectConfig { name = "H" }, 0));
        // Set so that the check after the unload proves a reset and not just a default value.
        chunk.isMassesLoadReady = true;

        chunk.Unload();

        // Walks the chunk's kinds by their enum order up to the Count marker. Objects may return
        // null for a kind, which counts as no elements.
        for (var k = TerrainChunkKind.StaticObject; k < TerrainChunkKind.Count; k++)
            Assert.Equal(0, chunk.Objects(k)?.Count ?? 0);
        // Stricter than looking for single elements: the used lists must be wholly empty, so the
        // test also relies on nothing being taken from these pools before it starts.
        Assert.Empty(TerrainElementPool<TerrainStaticObject>.s_listUsed);
        Assert.Empty(TerrainElementPool<TerrainReflectProbe>.s_listUsed);
        Assert.Empty(TerrainElementPool<TerrainMovableObject>.s_listUsed);
        Assert.Empty(TerrainElementPool<TerrainMasses>.s_listUsed);
        Assert.Empty(TerrainElementPool<TerrainWater>.s_listUsed);
        Assert.Empty(TerrainElementPool<TerrainHouseObject>.s_listUsed);
        Assert.False(chunk.isMassesLoadReady || chunk.isMassesLoadStart);
        Assert.Equal(TerrainStateType.Unloaded, chunk.state);
        // The template paths, the global waters and the masses users outlive a load.
        Assert.Equal(["masses/grass"], chunk.listPathMasses);
        Assert.Equal("masses/grass", chunk.mapName2Path["grass"]);
        Assert.Single(chunk.listWaterGlobal!);
        // The other scene was put in as a user of this chunk's masses, and it stays listed after
        // the unload.
        Assert.Equal([other.scene], chunk.listMassesTerrains);
    }
}
