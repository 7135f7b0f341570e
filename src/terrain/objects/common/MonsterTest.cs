/*
 * Spawns batches of test monsters on loaded scenes and answers ground height queries. MonsterTest
 * loads its prefabs once, picks a scene from the loader's current list, places copies at heights
 * from TerrainGround and files them under the scene's key, so that they can be destroyed when that
 * scene leaves. TerrainGround stands on its own: it prefers the heightfield and otherwise searches
 * the terrain's meshes through two caches, the mesh filters gathered per frame and a triangle grid
 * kept per mesh. The monster root, its groups and the generator are static, so MonsterTest
 * instances share them.
 */
using System.Numerics;
using Engine;
using ZK_Resource;
using ZK_Terrain;

namespace ZK_Common;

/// <summary>
/// The load-test spawner of the development scene: fills a random loaded scene with 50 monsters at a time, the
/// ordinary models or their texture-animated variants, each starting in a random animator state.
/// </summary>
public sealed class MonsterTest
{
    /// <summary>
    /// Order matters: the first half holds the ordinary models and the second half their GPU
    /// variants, in the same sequence. RandomMonster uses one index for both this array and the
    /// loaded assets.
    /// </summary>
    public static string[] s_aPrefabMonsters = ["S4_S002_prefab", "S4_S002_2_prefab", "GpuAnim_S4_S002_prefab", "GpuAnim_S4_S002_2_prefab"];
    private static readonly List<string> s_listPath = new();
    public static string[] s_aNameAnims = ["stand", "run", "attack"];
    public static bool s_isGPUAnimInstance = true;
    public static int s_numRandom = 50;
    public static string s_nameMonsterRoot = "Monster Root";
    public static SceneObject? s_goMonsterRoot;
    public static readonly Dictionary<string, SceneObject> s_mapMonsterGOs = new(StringComparer.Ordinal);

    /// <summary>The engine's generator by default; tests put a seeded one here.</summary>
    public static Random s_random = Random.Shared;

    public readonly List<ResourceAssetInfo> listResourceAssetInfo = new();
    /// <summary>
    /// Spawned objects by scene key; repeated spawns on one scene add to the same list.
    /// </summary>
    public readonly Dictionary<ulong, List<SceneObject>> mapMonsters = new();
    public bool isInit;
    private readonly List<ulong> listID_Temp = new();

    /// <summary>
    /// Finds or makes the group object for one prefab name. An entry whose object has been
    /// destroyed is replaced, so a cached dead group is not handed out. Init must have set the
    /// monster root first, as new groups are parented to it.
    /// </summary>
    public static SceneObject GetGoRoot(string name)
    {
        if (s_mapMonsterGOs.TryGetValue(name, out var go) && go.IsAlive())
            return go;
        go = TerrainUtil.NewGO(name, s_goMonsterRoot);
        s_mapMonsterGOs[name] = go;
        return go;
    }

    public void Init(ResourceLoader resourceLoader)
    {
        // Later calls return here even if the first load yielded no assets; RandomMonster then
        // stops at its own check for an empty list.
        if (isInit)
            return;
        s_goMonsterRoot = TerrainUtil.FindorCreateGO(null, s_nameMonsterRoot);
        s_listPath.Clear();
        foreach (var name in s_aPrefabMonsters)
            s_listPath.Add(TerrainResourceManager.GetPathPrefab(TerrainSettings.s_pathPrefabEntity + name));
        listResourceAssetInfo.Clear();
        resourceLoader.LoadRes(s_listPath, listResourceAssetInfo);
        isInit = true;
    }

    public void RandomMonster(TerrainLoader loader, ResourceLoader resourceLoader)
    {
        Init(resourceLoader);
        // Only scenes in the loader's current list can be chosen; with no strategy, no scenes, no
        // assets or no terrain config the call quietly does nothing.
        var current = loader.terrainLoadStrategy?.terrainLoaderChunk.loaderScene.listCurrent;
        var tc = loader.tm?.terrainConfig ?? TerrainManager.Instance().terrainConfig;
        if (current is null || current.Count == 0 || listResourceAssetInfo.Count == 0 || tc is null)
            return;
        var id = current[s_random.Next(current.Count)].res.key;
        var tb = (loader.tm ?? TerrainManager.Instance()).GetBase(id);
        if (tb is null)
            return;
        var b = tb.cfg.vBound;
        float s = tc.sizeScene;
        if (!mapMonsters.TryGetValue(id, out var list))
            mapMonsters[id] = list = new List<SceneObject>();
        // Half the asset count separates the two variants. Four assets give h = 2, so the index is
        // 0 or 1 for ordinary models and 2 or 3 with s_isGPUAnimInstance on. A single asset gives
        // h = 0 and the index is 0 either way.
        var h = listResourceAssetInfo.Count / 2;
        for (var n = 0; n < s_numRandom; n++)
        {
            // Keeps half a unit off the scene's borders: with a bound at 0 and a size of 64, x
            // runs from 0.5 to 63.5.
            var x = range(b.X + 0.5f, b.X + s - 0.5f);
            var z = range(b.Z + 0.5f, b.Z + s - 0.5f);
            var y = TerrainGround.SampleHeight(tb, x, z);
            var i = (h == 0 ? 0 : s_random.Next(h)) + (s_isGPUAnimInstance ? h : 0);
            // An asset that is missing or not a template uses up its turn, so a batch can end with
            // fewer than s_numRandom monsters.
            if (listResourceAssetInfo[i].asset?.obj is not Template template)
                continue;
            var go = EngineObject.Instantiate(template);
            go.Transform.SetParent(GetGoRoot(s_aPrefabMonsters[i]).Transform, false);
            go.Transform.LocalPosition = new Vector3(x, y, z);
            go.Transform.LocalEulerAngles = new Vector3(0, s_random.Next(0, 360), 0);
            var k = range(3, 3.5f);
            go.Transform.LocalScale = new Vector3(k, k, k);
            go.GetComponent<Animator>()?.Play(s_aNameAnims[s_random.Next(0, 3)]);
            list.Add(go);
        }
    }

    /// <summary>
    /// Destroys the monsters of scenes that are no longer current. It starts from the known keys
    /// and strikes out the current ones; when the loader has no strategy nothing is struck out, so
    /// the monsters of each recorded scene go.
    /// </summary>
    public void CleanMonster(TerrainLoader loader, ResourceLoader resourceLoader)
    {
        listID_Temp.Clear();
        listID_Temp.AddRange(mapMonsters.Keys);
        var current = loader.terrainLoadStrategy?.terrainLoaderChunk.loaderScene.listCurrent;
        if (current is not null)
        {
            foreach (var tb in current)
                listID_Temp.Remove(tb.res.key);
        }
        foreach (var id in listID_Temp)
            clean(id);
    }

    public void CleanAllMonster()
    {
        // The keys are copied first because clean removes entries from mapMonsters during the
        // loop.
        listID_Temp.Clear();
        listID_Temp.AddRange(mapMonsters.Keys);
        foreach (var id in listID_Temp)
            clean(id);
    }

    private void clean(ulong id)
    {
        if (!mapMonsters.TryGetValue(id, out var list))
            return;
        foreach (var go in list)
        {
            // Something else may have destroyed the object already, for instance along with its
            // group.
            if (go.IsAlive())
                EngineObject.DestroyImmediate(go);
        }
        mapMonsters.Remove(id);
    }

    // Float ranges include both ends.
    private static float range(float lo, float hi) => lo + (float)s_random.NextDouble() * (hi - lo);

    /// <summary>Forgets the class-wide root, groups and generator (tests and a fresh world).</summary>
    public static void ResetForTests()
    {
        // Only the references are dropped; objects in the scene are not destroyed, and isInit and
        // mapMonsters of existing instances stay as they are.
        s_goMonsterRoot = null;
        s_mapMonsterGOs.Clear();
        s_listPath.Clear();
        s_isGPUAnimInstance = true;
        s_random = Random.Shared;
    }
}

/// <summary>
/// The ground height under a point: the loaded scene's heightfield where it has one, else its terrain mesh (the
/// highest triangle under the point), or the terrain object's own height where it has neither.
/// </summary>
public static class TerrainGround
{
    /// <summary>
    /// Keyed weakly by mesh, so a grid does not keep its mesh alive and goes once the mesh is
    /// collected.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Graphics.Mesh, GroundGrid> s_cache = new();

    /// <summary>
    /// Takes world x and z and always returns a number: 0 for a dead terrain object, and the
    /// object's own Y where neither heightfield nor mesh covers the point. Use Height when "no
    /// ground" must be told apart.
    /// </summary>
    public static float SampleHeight(TerrainBase tb, float x, float z)
    {
        var go = tb.goTerrain;
        if (!go.IsAlive())
            return 0;
        if (tb.terrain.IsAlive() && tb.terrain.TerrainData.IsAlive())
            return tb.terrain.SampleHeight(new Vector3(x, 0, z));
        return TryMesh(go, x, z) ?? go.Transform.Position.Y;
    }

    /// <summary>The ground of the world at (x, z): the scene cell's terrain, none where it is not loaded.</summary>
    public static float? Height(float x, float z)
    {
        var tm = TerrainManager.Instance();
        var tc = tm.terrainConfig;
        // The point is first mapped to its scene cell; a point ParseScene rejects, or a cell
        // without a live terrain object, gives null. Unlike SampleHeight, a miss on the mesh stays
        // null too.
        if (tc is null || !TerrainUtil.ParseScene(new Vector3(x, 0, z), tc, out var sx, out var sz))
            return null;
        var tb = tm.GetBase(TerrainIDGenerator.GenerateSceneID(sx, sz));
        if (tb?.goTerrain is not { } go || !go.IsAlive())
            return null;
        if (tb.terrain.IsAlive() && tb.terrain.TerrainData.IsAlive())
            return tb.terrain.SampleHeight(new Vector3(x, 0, z));
        return TryMesh(go, x, z);
    }

    // The ground is asked many times a frame (five heights for each contact of a character, dozens for each
    // camera cast, one for each grass tuft): its mesh filters are gathered once a frame, not walked for every
    // question, which in the village's modelled ground cost tens of milliseconds a frame.
    private sealed class GroundFilters
    {
        /// <summary>
        /// Starts at -1, which no frame count equals, so the first request fills the list.
        /// </summary>
        public int Frame = -1;
        public readonly List<MeshFilter> List = new();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, GroundFilters> s_filters = new();

    /// <summary>
    /// Returns the shared cached list, valid for this frame; callers must not alter or keep it.
    /// Filters added or switched off later in the same frame show up in the next one, which is why
    /// TryMesh checks again that each is alive.
    /// </summary>
    private static List<MeshFilter> FiltersOf(SceneObject go)
    {
        var cached = s_filters.GetOrCreateValue(go);
        if (cached.Frame != Time.FrameCount)
        {
            cached.List.Clear();
            Filters(go, cached.List);
            cached.Frame = Time.FrameCount;
        }
        return cached.List;
    }

    private static float? TryMesh(SceneObject go, float x, float z)
    {
        float? best = null;
        foreach (var mf in FiltersOf(go))
        {
            if (!mf.IsAlive() || mf.SharedMesh is not { } mesh)
                continue;
            // Built once per mesh from its first submesh. The triangles are not filed again, so a
            // mesh reshaped in place would still be searched by its old cells.
            var grid = s_cache.GetValue(mesh, static m => new GroundGrid(m.Vertices, m.GetIndices(0)));
            // The look-up runs along the mesh's local Y, so it relies on ground objects being
            // turned only about the vertical.
            var local = mf.Transform.InverseTransformPoint(new Vector3(x, 0, z));
            if (grid.Height(local.X, local.Z) is not { } ly)
                continue;
            // The local height goes back through the full matrix, so filters with different scales
            // and offsets are compared in world units and the highest wins.
            var y = Vector3.Transform(new Vector3(local.X, ly, local.Z), mf.Transform.LocalToWorldMatrix).Y;
            if (best is null || y > best)
                best = y;
        }
        return best;
    }

    // The active mesh filters under an object, without a list of its own per call (the ground is asked often).
    private static void Filters(SceneObject go, List<MeshFilter> into)
    {
        // An inactive object ends the walk, leaving out its children even when they are active
        // themselves.
        if (!go.ActiveSelf)
            return;
        go.GetComponents(into);
        for (var i = 0; i < go.Transform.ChildCount; i++)
            Filters(go.Transform.GetChild(i).SceneObject, into);
    }

    /// <summary>A ground mesh's triangles filed by square cells of its local x and z, for height look-ups.</summary>
    private sealed class GroundGrid
    {
        private readonly Vector3[] _v;
        private readonly int[] _idx;
        private readonly int[][] _cells;
        private readonly Vector2 _min;
        private readonly float _cell;
        private readonly int _nx, _nz;

        public GroundGrid(Vector3[] v, int[] idx)
        {
            _v = v;
            _idx = idx;
            var tris = idx.Length / 3;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in v)
            {
                lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
            }
            if (tris == 0 || v.Length == 0)
            {
                // The empty array marks a mesh without triangles. The cell size stays 0 here, so
                // Height has to test for it before it computes a cell.
                _cells = [];
                return;
            }
            // Aims at about two triangles per cell, with at most 256 cells along the longer side.
            // For 20000 triangles over 200 by 100 units, side is 100 and a cell is 2 units wide,
            // giving 101 by 51 cells. The extra one on each axis takes points lying exactly on the
            // far edge.
            var side = Math.Clamp((int)MathF.Sqrt(tris / 2f), 1, 256);
            var size = hi - lo;
            _cell = MathF.Max(MathF.Max(size.X, size.Y) / side, 1e-3f);
            _min = lo;
            _nx = Math.Max(1, (int)MathF.Ceiling(size.X / _cell) + 1);
            _nz = Math.Max(1, (int)MathF.Ceiling(size.Y / _cell) + 1);
            var lists = new List<int>?[_nx * _nz];
            for (var t = 0; t < tris; t++)
            {
                var (a, b, c) = (v[idx[3 * t]], v[idx[3 * t + 1]], v[idx[3 * t + 2]]);
                // A triangle is filed in each cell its bounding rectangle touches, so Height needs
                // to look in just one cell.
                var x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
                var x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                var z0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                var z1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                for (var cx = x0; cx <= x1; cx++)
                {
                    for (var cz = z0; cz <= z1; cz++)
                        (lists[cz * _nx + cx] ??= new List<int>()).Add(t);
                }
            }
            _cells = new int[lists.Length][];
            for (var i = 0; i < lists.Length; i++)
                _cells[i] = lists[i]?.ToArray() ?? [];
        }

        /// <summary>
        /// Points off the mesh are clamped to a border cell, where the triangle test in Height
        /// turns them down.
        /// </summary>
        private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _min.X) / _cell), 0, _nx - 1);

        private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _min.Y) / _cell), 0, _nz - 1);

        /// <summary>The highest triangle over the local point, none off the mesh.</summary>
        public float? Height(float x, float z)
        {
            if (_cells.Length == 0)
                return null;
            float? best = null;
            foreach (var t in _cells[CellZ(z) * _nx + CellX(x)])
            {
                var a = _v[_idx[3 * t]];
                var b = _v[_idx[3 * t + 1]];
                var c = _v[_idx[3 * t + 2]];
                // Twice the signed area seen from above; near zero means a vertical or collapsed
                // triangle, which has no single height at a point.
                var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f)
                    continue;
                // Weights of the three corners at the point. With a, b and c at (0, 0), (4, 0) and
                // (0, 4) in x and z, d is 16 and the point (1, 1) gets 0.5, 0.25 and 0.25; corner
                // heights 0, 4 and 8 then give 3.
                var l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                var l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                var l3 = 1 - l1 - l2;
                // A negative weight means the point is outside. The small tolerance keeps points
                // on an edge shared by two triangles from falling between them through rounding.
                if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f)
                    continue;
                var y = a.Y * l1 + b.Y * l2 + c.Y * l3;
                if (best is null || y > best)
                    best = y;
            }
            return best;
        }
    }
}
