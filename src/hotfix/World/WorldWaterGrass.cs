using System.Numerics;
using Engine;
using Engine.Graphics;
using Quillmoor;
using Quillmoor.Rendering;
using WaterSystem;
using ZK_Common;
using ZK_Terrain;

namespace Client.World;

/// <summary>
/// Hands what the terrain streams in to the pipeline's effects: the lake's surfaces to the Gerstner water (and its
/// floats to the wave sampler), the meadows' grass tufts to instanced blades, and the decal boxes to projectors.
/// Each can be left off from the command line (--no-water, --no-grass, --no-decals) to compare.
/// </summary>
public sealed class WorldWaterGrass : Behaviour
{
    public const string WaterShader = "Vellora RP/Water";
    public const string GrassShader = "Vellora RP/Grass";
    public const string DecalShader = "Vellora RP/Unlit";
    public const string GrassTuft = "Grass_Tuft";

    /// <summary>How far the floats close the gap to the wave height each frame.</summary>
    public const float FloatFollow = 0.25f;

    /// <summary>Blades round each tuft: fewer on the low device class and at the low quality level, which draw them on weaker GPUs.</summary>
    public static int BladesPerTuft => TerrainUtil.IsLowDevice ? 16 : Math.Max(1, (int)(40 * GamePipelineAssets.GrassDensity(RenderPipelineManager.CurrentAsset?.Name)));

    private readonly HashSet<int> m_waterObjects = new();
    private readonly HashSet<int> m_movables = new();
    private readonly Dictionary<ulong, List<SceneObject>> m_grass = new();
    private readonly List<ulong> m_gone = new();
    private readonly Stack<GrassGroup> m_spareCells = new();
    // Kept between chunks: a chunk's cells and tuft counts while its grass is built, and dropped chunks' cell lists.
    private readonly Dictionary<(int X, int Z), GrassGroup> m_cells = new();
    private readonly Dictionary<(int X, int Z), int> m_cellTufts = new();
    private readonly Stack<List<SceneObject>> m_spareLists = new();
    private Material? m_water;
    private Material? m_grassMaterial;
    private Mesh? m_blade;
    private Material[]? m_decals;
    private bool m_sampling;

    public bool WaterOn { get; set; } = true;

    public bool GrassOn { get; set; } = true;

    public bool DecalsOn { get; set; } = true;

    /// <summary>Floats handed to the wave sampler so far.</summary>
    public int Floats { get; private set; }

    public int GrassBlades { get; private set; }

    public int Decals { get; private set; }

    /// <summary>The lake's waves: the same for every unit of the lake, so its pieces meet without a seam.</summary>
    public static void SetUpWaves(Water water)
    {
        water.avgWaveHeight = 0.22f;
        water.avgWaveLength = 7f;
        water.direction = 35f;
        water.randomSeed = 5;
        water.waveSpeed = 0.8f;
        water.diffuseByFresnel.SetKeys(
            [new GradientColorKey(new Color(0.05f, 0.22f, 0.3f), 0f), new GradientColorKey(new Color(0.5f, 0.68f, 0.8f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
    }

    protected override void Update()
    {
        if (WaterOn)
            HandWaters();
        if (WaterOn || DecalsOn)
            HandMovables();
        if (GrassOn)
            HandGrass();
    }

    protected override void LateUpdate()
    {
        if (m_sampling)
            GerstnerWavesJobs.UpdateHeights();
    }

    protected override void OnDestroy()
    {
        if (m_sampling)
            GerstnerWavesJobs.Cleanup();
        m_sampling = false;
    }

    private void HandWaters()
    {
        foreach (var w in TerrainWaterManager.Instance().listWaterLoaded)
        {
            foreach (var go in w.listWaters)
            {
                if (!go.IsAlive() || !m_waterObjects.Add(go.InstanceId))
                    continue;
                foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    ToWater(r, go.Transform.Position.Y);
            }
        }
    }

    private void ToWater(MeshRenderer renderer, float level)
    {
        m_water ??= Shader.Find(WaterShader) is { } shader ? new Material(shader) { Name = "World_Lake" } : null;
        // Without the pipeline's shader the surface keeps its own material; the waves still float what is on it.
        if (m_water is not null)
            renderer.SharedMaterial = m_water;
        var water = renderer.SceneObject.AddComponent<Water>();
        water.Enabled = false;
        SetUpWaves(water);
        water.Enabled = true;
        if (m_sampling)
            return;
        // The component makes its waves when it is first enabled, which may be later in the frame: the sampler
        // needs them now, and the same seed gives the same waves.
        if (water.waves is null)
            water.SetupWaves();
        GerstnerWavesJobs.Init(water.waves!, water.waveSpeed);
        GerstnerWavesJobs.WaterLevel = level;
        m_sampling = true;
    }

    private void HandMovables()
    {
        foreach (var m in TerrainMovableObjectManager.Instance().listMovableObjectLoaded)
        {
            if (m.Go is not { } go || !go.IsAlive() || m.tsocfg?.name is not { } name || m_movables.Contains(go.InstanceId))
                continue;
            var kind = Array.IndexOf(DecalKinds, name);
            if (kind >= 0)
            {
                if (!DecalsOn)
                    continue;
                AddDecal(go, kind);
            }
            else if (Array.IndexOf(FloatKinds, name) >= 0)
            {
                if (!m_sampling)
                    continue;
                go.AddComponent<BuoyantObject>().fuli = FloatFollow;
                Floats++;
            }
            m_movables.Add(go.InstanceId);
        }
    }

    public static readonly string[] FloatKinds = ["Buoy", "Float_Crate"];
    public static readonly string[] DecalKinds = ["Decal_Path", "Decal_Mark"];

    private void AddDecal(SceneObject box, int kind)
    {
        m_decals ??= DecalMaterials();
        var size = box.Transform.LocalScale;
        var o = new SceneObject("Decal");
        o.Transform.SetParent(box.Transform, false);
        o.Transform.LocalScale = new Vector3(1f / MathF.Max(size.X, 0.01f), 1f / MathF.Max(size.Y, 0.01f), 1f / MathF.Max(size.Z, 0.01f));
        // The box projects along its forward axis: pitched down onto the ground.
        o.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var p = o.AddComponent<VLDecalProjector>();
        p.size = new Vector3(size.X, size.Z, size.Y);
        p.drawDistance = 120f;
        p.material = m_decals[kind];
        Decals++;
    }

    private static Material[] DecalMaterials()
    {
        var shader = Shader.Find(DecalShader) ?? Shader.Find(WorldView.LitShader)!;
        return [Decal(shader, new Color(0.42f, 0.33f, 0.22f, 0.85f), Soft(0.25f)), Decal(shader, new Color(0.85f, 0.8f, 0.62f, 0.9f), Ring())];
    }

    private static Material Decal(Shader shader, Color color, Texture2D? map)
    {
        var m = new Material(shader) { Name = "World_Decal" };
        m.SetColor("_BaseColor", color);
        m.SetFloat("_ThisIsADecalProjectorShader", 1f);
        m.SetFloat("_AffectAlbedo", 1f);
        if (map is not null)
            m.SetTexture("_BaseColorMap", map);
        return m;
    }

    /// <summary>A patch fading to nothing at its edge (worn ground).</summary>
    private static Texture2D? Soft(float edge) => Pattern("World Decal Patch", d => Math.Clamp((1f - d) / edge, 0f, 1f));

    /// <summary>A ring (the marks on the square).</summary>
    private static Texture2D? Ring() => Pattern("World Decal Ring", d => Math.Clamp(1f - MathF.Abs(d - 0.72f) * 7f, 0f, 1f) + (d < 0.2f ? 1f : 0f));

    private static Texture2D? Pattern(string name, Func<float, float> alpha)
    {
        if (GraphicsDevice.Current is null)
            return null;
        const int n = 64;
        var pixels = new Color[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                pixels[y * n + x] = new Color(1f, 1f, 1f, Math.Clamp(alpha(d), 0f, 1f));
            }
        }
        var t = new Texture2D(n, n, GraphicsFormat.R8G8B8A8_UNorm) { Name = name };
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private void HandGrass()
    {
        var chunks = TerrainManager.Instance().mapChunkLoaded;
        m_gone.Clear();
        foreach (var id in m_grass.Keys)
        {
            if (!chunks.ContainsKey(id))
                m_gone.Add(id);
        }
        foreach (var id in m_gone)
        {
            if (!m_grass.Remove(id, out var cells))
                continue;
            foreach (var go in cells)
                SpareCell(go);
            cells.Clear();
            m_spareLists.Push(cells);
        }
        // One chunk's grass a frame: a border loads a row of chunks at once, and their blades built together made a hitch.
        foreach (var (id, chunk) in chunks)
        {
            if (chunk.tcc is not { } tcc || m_grass.ContainsKey(id) || !GroundIn(chunk))
                continue;
            m_grass[id] = BuildGrass(tcc);
            break;
        }
        ShowNearGrass();
    }

    // A chunk's configuration arrives before its ground: blades placed then would all stand at their tuft's own
    // height, buried on every slope, and were never placed again. Its grass waits for the ground under it.
    private static bool GroundIn(TerrainResourceChunk chunk)
    {
        var tc = TerrainManager.Instance().terrainConfig;
        return tc is not null && TerrainGround.Height((chunk.SceneX + 0.5f) * tc.sizeScene, (chunk.SceneZ + 0.5f) * tc.sizeScene) is not null;
    }

    /// <summary>Only the cells round the player draw: blades farther off are below a pixel and cost the same.</summary>
    private void ShowNearGrass()
    {
        var player = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        var (px, pz) = player is null ? (0f, 0f) : (player.posX, player.posZ);
        GrassBlades = 0;
        foreach (var cells in m_grass.Values)
        {
            foreach (var go in cells)
            {
                var c = go.Transform.Position;
                var dx = MathF.Max(MathF.Abs(px - c.X) - GrassCell / 2f, 0f);
                var dz = MathF.Max(MathF.Abs(pz - c.Z) - GrassCell / 2f, 0f);
                var near = dx * dx + dz * dz < GrassDistance * GrassDistance;
                if (go.ActiveSelf != near)
                    go.SetActive(near);
                if (near)
                    GrassBlades += go.GetComponent<GrassGroup>()!.grassPositions.Count;
            }
        }
    }

    /// <summary>Side of a grass cell: one instanced group each, shown while the player is near it.</summary>
    public const float GrassCell = 32f;

    /// <summary>Distance from the player to a cell's edge within which its blades draw.</summary>
    public const float GrassDistance = 48f;

    private List<SceneObject> BuildGrass(TerrainChunkConfig tcc)
    {
        m_blade ??= BladeMesh();
        m_grassMaterial ??= Shader.Find(GrassShader) is { } s
            ? new Material(s) { Name = "World_Grass", EnableInstancing = true, Color = new Color(0.3f, 0.56f, 0.2f) }
            : null;
        // Tufts counted per cell first: each cell's blade list is sized once instead of doubling as it fills.
        m_cellTufts.Clear();
        foreach (var rec in tcc.listMasseses)
        {
            if (rec.name != GrassTuft)
                continue;
            foreach (var u in rec.listMassesUnit)
            {
                var key = CellOf(u.vPos);
                m_cellTufts[key] = m_cellTufts.GetValueOrDefault(key) + 1;
            }
        }
        var blades = BladesPerTuft;
        m_cells.Clear();
        foreach (var rec in tcc.listMasseses)
        {
            if (rec.name != GrassTuft)
                continue;
            foreach (var u in rec.listMassesUnit)
            {
                var key = CellOf(u.vPos);
                if (!m_cells.TryGetValue(key, out var group))
                {
                    m_cells[key] = group = NewCell(key);
                    var needed = m_cellTufts[key] * blades;
                    if (group.grassPositions.Capacity < needed)
                        group.grassPositions.Capacity = needed;
                }
                AddTuft(group.grassPositions, u.vPos - group.Transform.Position, u.vPos, u.vScale.X, blades);
            }
        }
        var list = m_spareLists.TryPop(out var spare) ? spare : new List<SceneObject>(m_cells.Count);
        foreach (var g in m_cells.Values)
        {
            g.SetDirty();
            g.SceneObject.SetActive(false);
            list.Add(g.SceneObject);
        }
        m_cells.Clear();
        return list;
    }

    private static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / GrassCell), (int)MathF.Floor(p.Z / GrassCell));

    /// <summary>Grass cells kept for the next chunks at most: a border loads and drops a row of chunks, about this many cells.</summary>
    public const int SpareCellsKept = 64;

    /// <summary>The cells parked for reuse.</summary>
    public int SpareCells => m_spareCells.Count;

    // A dropped chunk's cells are parked for the next chunk's: their blade lists and matrix batches are kept, which
    // a new cell would allocate again at every border.
    private void SpareCell(SceneObject go)
    {
        if (!go.IsAlive())
            return;
        if (m_spareCells.Count >= SpareCellsKept || go.GetComponent<GrassGroup>() is not { } group)
        {
            Destroy(go);
            return;
        }
        go.SetActive(false);
        group.grassPositions.Clear();
        m_spareCells.Push(group);
    }

    private GrassGroup NewCell((int X, int Z) key)
    {
        var position = new Vector3((key.X + 0.5f) * GrassCell, 0f, (key.Z + 0.5f) * GrassCell);
        while (m_spareCells.TryPop(out var spare))
        {
            if (!spare.IsAlive())
                continue;
            spare.SceneObject.Name = "Grass " + key.X + "," + key.Z;
            spare.Transform.Position = position;
            spare.SetDirty();
            return spare;
        }
        var go = new SceneObject("Grass " + key.X + "," + key.Z);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = position;
        var group = go.AddComponent<GrassGroup>();
        group.mesh = m_blade;
        group.material = m_grassMaterial;
        group.scaleRange = new Vector2(0.7f, 1.3f);
        group.castShadows = ShadowCastingMode.Off;
        group.size = new Vector3(GrassCell, 4f, GrassCell);
        return group;
    }

    /// <summary>
    /// Blades round one tuft (<paramref name="local"/> is the tuft in its group's space), from a hash of the tuft's place: the same world gives the same meadow every time.
    /// </summary>
    public static void AddTuft(List<GrassInfo> blades, Vector3 local, Vector3 tuft, float scale, int count)
    {
        var h = (uint)HashCode.Combine(MathF.Round(tuft.X * 16f), MathF.Round(tuft.Z * 16f));
        var radius = 1.6f * Math.Clamp(scale, 0.5f, 2f);
        for (var i = 0; i < count; i++)
        {
            var a = Next(ref h) * MathF.Tau;
            var r = MathF.Sqrt(Next(ref h)) * radius;
            var (ox, oz) = (MathF.Cos(a) * r, MathF.Sin(a) * r);
            var y = TerrainGround.Height(tuft.X + ox, tuft.Z + oz) ?? tuft.Y;
            blades.Add(new GrassInfo(new Vector3(local.X + ox, local.Y + y - tuft.Y, local.Z + oz), Next(ref h) * 360f, Next(ref h)));
        }
    }

    private static float Next(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A tapered blade, 0.55 m tall, root at the origin.</summary>
    private static Mesh BladeMesh()
    {
        var mesh = new Mesh("World Blade")
        {
            Vertices = [new(-0.05f, 0f, 0f), new(0.05f, 0f, 0f), new(-0.03f, 0.28f, 0f), new(0.03f, 0.28f, 0f), new(0f, 0.55f, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 2, 1, 1, 2, 3, 2, 4, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
