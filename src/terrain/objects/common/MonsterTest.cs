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
    public readonly Dictionary<ulong, List<SceneObject>> mapMonsters = new();
    public bool isInit;
    private readonly List<ulong> listID_Temp = new();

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
        var h = listResourceAssetInfo.Count / 2;
        for (var n = 0; n < s_numRandom; n++)
        {
            var x = range(b.X + 0.5f, b.X + s - 0.5f);
            var z = range(b.Z + 0.5f, b.Z + s - 0.5f);
            var y = TerrainGround.SampleHeight(tb, x, z);
            var i = (h == 0 ? 0 : s_random.Next(h)) + (s_isGPUAnimInstance ? h : 0);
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
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Graphics.Mesh, Tuple<Vector3[], int[]>> s_cache = new();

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
        if (tc is null || !TerrainUtil.ParseScene(new Vector3(x, 0, z), tc, out var sx, out var sz))
            return null;
        var tb = tm.GetBase(TerrainIDGenerator.GenerateSceneID(sx, sz));
        if (tb?.goTerrain is not { } go || !go.IsAlive())
            return null;
        if (tb.terrain.IsAlive() && tb.terrain.TerrainData.IsAlive())
            return tb.terrain.SampleHeight(new Vector3(x, 0, z));
        return TryMesh(go, x, z);
    }

    private static float? TryMesh(SceneObject go, float x, float z)
    {
        float? best = null;
        foreach (var mf in go.GetComponentsInChildren<MeshFilter>())
        {
            if (mf.SharedMesh is not { } mesh)
                continue;
            var (v, idx) = s_cache.GetValue(mesh, m => Tuple.Create(m.Vertices, m.GetIndices(0))).ToValueTuple();
            var m2w = mf.Transform.LocalToWorldMatrix;
            var local = mf.Transform.InverseTransformPoint(new Vector3(x, 0, z));
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                var a = v[idx[t]];
                var b = v[idx[t + 1]];
                var c = v[idx[t + 2]];
                var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f)
                    continue;
                var l1 = ((b.Z - c.Z) * (local.X - c.X) + (c.X - b.X) * (local.Z - c.Z)) / d;
                var l2 = ((c.Z - a.Z) * (local.X - c.X) + (a.X - c.X) * (local.Z - c.Z)) / d;
                var l3 = 1 - l1 - l2;
                if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f)
                    continue;
                var p = a * l1 + b * l2 + c * l3;
                var y = Vector3.Transform(p, m2w).Y;
                if (best is null || y > best)
                    best = y;
            }
        }
        return best;
    }
}
