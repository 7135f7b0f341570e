using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// Draws a <see cref="TerrainData"/> heightfield through the pipeline like any renderer (forward, shadow caster and
/// depth passes). The grid is cut into square patches; each patch takes a level of detail from its distance to the
/// camera (every level doubles the step between samples) and each of its edges takes the coarser of its own level
/// and the level of the patch across it, inside the terrain or on a linked neighbour terrain. The vertices of a
/// finer edge that the coarser side does not have are laid onto the coarser side's edge, so patches and terrains
/// meet without cracks.
/// <para>
/// Layers: with a material template whose shader takes splat layers (<c>_Splat0</c>), each four layers get a copy
/// of the template with their diffuse, normal and mask textures and one splat (control) texture; groups after the
/// first draw with the shader named like the template's plus "AddPass", which adds its layers' share on top.
/// A template without splat layers (a texture-array material) is drawn as it is.
/// </para>
/// </summary>
public sealed class Terrain : Renderer
{
    private TerrainData? _data;
    private Material? _template;
    private Mesh? _mesh;
    private Material?[] _own = [];
    private int _meshVersion = -1;
    private int _materialVersion = -1;
    private int _patchQuadsBuilt;
    private int[] _levels = [];
    private int[] _edges = [];
    private int[][] _patchIndices = [];
    private int[] _patchIndexCounts = [];
    private int[] _indices = [];
    private (float Min, float Max)[] _patchHeights = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private bool _missingAddPassLogged;
    // Patch height ranges are the data's, not the mesh's: neighbours read them while this terrain is still building.
    private TerrainData? _patchHeightsData;
    private int _patchHeightsVersion = -1;
    private int _patchHeightsQuads;
    // A vertex build under way (rows done so far) for one version of one data; the drawn mesh is swapped at the end.
    private TerrainData? _pendingData;
    private int _pendingVersion = -1;
    private int _pendingRow;
    private Vector3[] _pendingPositions = [];
    private Vector3[] _pendingNormals = [];
    private Vector2[] _pendingUvs = [];
    // Edges whose neighbour changed: only their normals are taken again, the rest of the mesh stands.
    private int _edgeNormalsDirty;
    private bool _levelsDirty;

    private static readonly int s_idControl = Shader.PropertyToId("_Control");
    private static readonly int s_idUseControl = Shader.PropertyToId("_UseControl");
    private static readonly int s_idControlNormalized = Shader.PropertyToId("_ControlNormalized");
    private static readonly int s_idSplat0 = Shader.PropertyToId("_Splat0");

    /// <summary>Level-0 quads along one side of a patch; a power of two.</summary>
    public int PatchQuads = 32;

    /// <summary>Distance from the camera within which patches draw at full detail; each doubling adds a level.</summary>
    public float LodDistance = 64;

    /// <summary>Whether the terrain asks for instanced drawing of its materials.</summary>
    public bool DrawInstanced;

    /// <summary>
    /// Main-thread milliseconds a frame that building the grid for new data may take; 0 builds it whole at once.
    /// With a budget the terrain draws nothing new until the whole grid is built (the old grid, if it had one of
    /// the same size, or nothing); its height queries and collider read the data, so they answer at once.
    /// </summary>
    public float BuildBudgetMilliseconds;

    /// <summary>Whether the drawn grid is behind the data: a build is still to come or under way.</summary>
    public bool IsBuilding => _data is not null && _data.IsAlive() && NeedsBuild;

    private bool NeedsBuild => _mesh is null || _meshVersion != _data!.Version || _patchQuadsBuilt != PatchQuads || _levels.Length != PatchCount * PatchCount;

    public Terrain? LeftNeighbor { get; private set; }

    public Terrain? TopNeighbor { get; private set; }

    public Terrain? RightNeighbor { get; private set; }

    public Terrain? BottomNeighbor { get; private set; }

    /// <summary>The terrains across each edge (left -x, top +z, right +x, bottom -z); none where there is none.</summary>
    public void SetNeighbors(Terrain? left, Terrain? top, Terrain? right, Terrain? bottom)
    {
        // A neighbour changes only the normals along its edge and the levels there: the rest of the grid stands.
        if (!ReferenceEquals(LeftNeighbor, left))
            _edgeNormalsDirty |= 1 << (int)TerrainSide.Left;
        if (!ReferenceEquals(TopNeighbor, top))
            _edgeNormalsDirty |= 1 << (int)TerrainSide.Top;
        if (!ReferenceEquals(RightNeighbor, right))
            _edgeNormalsDirty |= 1 << (int)TerrainSide.Right;
        if (!ReferenceEquals(BottomNeighbor, bottom))
            _edgeNormalsDirty |= 1 << (int)TerrainSide.Bottom;
        LeftNeighbor = left;
        TopNeighbor = top;
        RightNeighbor = right;
        BottomNeighbor = bottom;
        _levelsDirty = true;
    }

    private readonly bool[] _fullDetailEdges = new bool[4];

    /// <summary>
    /// Keeps the patches along one edge at full detail, for ground across it that is drawn at full detail and is no
    /// terrain (a modelled ground mesh over the same grid): its edge vertices are then all on this edge.
    /// </summary>
    public void SetFullDetailEdge(TerrainSide side, bool on)
    {
        if (_fullDetailEdges[(int)side] == on)
            return;
        _fullDetailEdges[(int)side] = on;
        _levelsDirty = true;
    }

    public bool IsFullDetailEdge(TerrainSide side) => _fullDetailEdges[(int)side];

    public TerrainData? TerrainData
    {
        get => _data;
        set
        {
            _data = value;
            _meshVersion = -1;
            _materialVersion = -1;
            SceneChanges.Note();
        }
    }

    /// <summary>The material the terrain draws with (copied per layer group when the terrain has layers).</summary>
    public Material? MaterialTemplate
    {
        get => _template;
        set
        {
            _template = value;
            _materialVersion = -1;
            _missingAddPassLogged = false;
            RefreshMaterials();
        }
    }

    /// <summary>The world height of the drawn surface (at full detail) under a world point; the terrain's own height off it.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var p = Transform.Position;
        if (_data is null || !_data.IsAlive())
            return p.Y;
        var local = Transform.InverseTransformPoint(worldPosition);
        var s = _data.Size;
        var h = _data.GetInterpolatedHeight(local.X / s.X, local.Z / s.Z);
        return Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    /// <summary>The world normal of the drawn surface under a world point.</summary>
    public Vector3 SampleNormal(Vector3 worldPosition)
    {
        if (_data is null || !_data.IsAlive())
            return Vector3.UnitY;
        var local = Transform.InverseTransformPoint(worldPosition);
        var s = _data.Size;
        return Vector3.Normalize(Transform.TransformDirection(_data.GetInterpolatedNormal(local.X / s.X, local.Z / s.Z)));
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_data is null || !_data.IsAlive())
                return default;
            var (min, max) = _data.HeightRange();
            var s = _data.Size;
            return new Bounds(new Vector3(s.X / 2, (min + max) / 2, s.Z / 2), new Vector3(s.X, max - min, s.Z));
        }
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_data is null || !_data.IsAlive())
                return null;
            // A budgeted build goes on in LateUpdate only; until it ends the old grid draws if it is of the same size.
            if (NeedsBuild && BuildBudgetMilliseconds > 0)
            {
                if (_mesh is null || _positions.Length < _data.HeightmapResolution * _data.HeightmapResolution || _levels.Length != PatchCount * PatchCount)
                    return null;
            }
            else if (NeedsBuild || _levelsDirty || _edgeNormalsDirty != 0)
            {
                UpdateLod(LastCamera ?? Transform.Position);
            }
            RefreshMaterials();
            return _mesh;
        }
    }

    /// <summary>The camera position the levels were last chosen for.</summary>
    public Vector3? LastCamera { get; private set; }

    // ---- patches and levels ----

    /// <summary>Level-0 quads per patch side in use: the largest power of two up to <see cref="PatchQuads"/> that divides the grid, else the whole grid.</summary>
    public int PatchSizeInQuads
    {
        get
        {
            var cells = (_data?.HeightmapResolution ?? 2) - 1;
            var q = 1;
            while (q * 2 <= Math.Max(PatchQuads, 1))
                q *= 2;
            // The largest power of two up to PatchQuads that divides the grid; patches of under four quads are not worth it.
            while (q > 1 && cells % q != 0)
                q /= 2;
            return q >= 4 ? q : cells;
        }
    }

    /// <summary>Patches along one side.</summary>
    public int PatchCount => ((_data?.HeightmapResolution ?? 2) - 1) / PatchSizeInQuads;

    /// <summary>The coarsest level: a patch keeps at least two quads a side, and one that is not a power of two has only level 0.</summary>
    public int MaxLevel
    {
        get
        {
            var q = PatchSizeInQuads;
            if ((q & (q - 1)) != 0)
                return 0;
            var l = 0;
            while ((q >> (l + 1)) >= 2)
                l++;
            return l;
        }
    }

    /// <summary>The level of detail of a distance from the camera: 0 inside <see cref="LodDistance"/>, one more per doubling.</summary>
    public static int LevelForDistance(float distance, float lodDistance, int maxLevel)
    {
        if (!(distance >= lodDistance) || lodDistance <= 0)
            return 0;
        var l = 1 + (int)MathF.Floor(MathF.Log2(distance / lodDistance));
        return Math.Clamp(l, 0, maxLevel);
    }

    /// <summary>The level patch (px, pz) takes for a camera at a world position: from the nearest point of its box.</summary>
    public int PatchLevelFor(int px, int pz, Vector3 cameraWorld)
    {
        if (_data is null || !_data.IsAlive())
            return 0;
        EnsurePatchHeights();
        var n = PatchCount;
        px = Math.Clamp(px, 0, n - 1);
        pz = Math.Clamp(pz, 0, n - 1);
        if ((px == 0 && _fullDetailEdges[(int)TerrainSide.Left]) || (px == n - 1 && _fullDetailEdges[(int)TerrainSide.Right])
            || (pz == 0 && _fullDetailEdges[(int)TerrainSide.Bottom]) || (pz == n - 1 && _fullDetailEdges[(int)TerrainSide.Top]))
            return 0;
        var s = _data.HeightmapScale;
        var q = PatchSizeInQuads;
        var (lo, hi) = _patchHeights[pz * n + px];
        var min = new Vector3(px * q * s.X, lo, pz * q * s.Z);
        var max = new Vector3((px + 1) * q * s.X, hi, (pz + 1) * q * s.Z);
        var box = new Bounds((min + max) / 2, max - min).Transformed(Transform.LocalToWorldMatrix);
        var d = Vector3.Distance(cameraWorld, Vector3.Clamp(cameraWorld, box.Min, box.Max));
        return LevelForDistance(d, LodDistance, MaxLevel);
    }

    /// <summary>The level patch (px, pz) was last built at.</summary>
    public int GetPatchLevel(int px, int pz) => _levels.Length == 0 ? 0 : _levels[pz * PatchCount + px];

    /// <summary>
    /// The world positions of the vertices that the triangles of one edge of a patch run through as last built, in
    /// order of rising x (bottom, top) or z (left, right).
    /// </summary>
    public Vector3[] GetPatchEdge(int px, int pz, TerrainSide side)
    {
        _ = DrawnMesh;
        if (_edges.Length == 0 || _data is null || IsBuilding)
            return [];
        var n = PatchCount;
        var k = pz * n + px;
        var q = PatchSizeInQuads;
        var res = _data.HeightmapResolution;
        var step = 1 << _edges[k * 4 + (int)side];
        var m = Transform.LocalToWorldMatrix;
        var list = new Vector3[q / step + 1];
        for (var i = 0; i < list.Length; i++)
        {
            var (x, z) = side switch
            {
                TerrainSide.Left => (px * q, pz * q + i * step),
                TerrainSide.Right => ((px + 1) * q, pz * q + i * step),
                TerrainSide.Bottom => (px * q + i * step, pz * q),
                _ => (px * q + i * step, (pz + 1) * q),
            };
            list[i] = Vector3.Transform(_positions[z * res + x], m);
        }
        return list;
    }

    private void EnsurePatchHeights()
    {
        var n = PatchCount;
        if (_patchHeights.Length == n * n && ReferenceEquals(_patchHeightsData, _data) && _patchHeightsVersion == _data!.Version && _patchHeightsQuads == PatchQuads)
            return;
        var q = PatchSizeInQuads;
        if (_patchHeights.Length != n * n)
            _patchHeights = new (float, float)[n * n];
        _patchHeightsData = _data;
        _patchHeightsVersion = _data!.Version;
        _patchHeightsQuads = PatchQuads;
        for (var pz = 0; pz < n; pz++)
        {
            for (var px = 0; px < n; px++)
            {
                var lo = float.MaxValue;
                var hi = float.MinValue;
                for (var z = pz * q; z <= (pz + 1) * q; z++)
                {
                    for (var x = px * q; x <= (px + 1) * q; x++)
                    {
                        var h = _data!.GetHeight(x, z);
                        lo = Math.Min(lo, h);
                        hi = Math.Max(hi, h);
                    }
                }
                _patchHeights[pz * n + px] = (lo, hi);
            }
        }
    }

    // Whether a neighbour terrain's grid lines up with this one's, patch for patch, so its levels may be read.
    private bool Matches(Terrain? other) =>
        other is not null && other.IsAlive() && other._data is { } d && d.IsAlive() && _data is not null
        && d.HeightmapResolution == _data.HeightmapResolution && other.PatchSizeInQuads == PatchSizeInQuads;

    private int LevelAcross(int px, int pz, TerrainSide side, Vector3 camera)
    {
        var n = PatchCount;
        var (x, z) = side switch
        {
            TerrainSide.Left => (px - 1, pz),
            TerrainSide.Right => (px + 1, pz),
            TerrainSide.Bottom => (px, pz - 1),
            _ => (px, pz + 1),
        };
        if (x >= 0 && z >= 0 && x < n && z < n)
            return PatchLevelFor(x, z, camera);
        var other = side switch
        {
            TerrainSide.Left => LeftNeighbor,
            TerrainSide.Right => RightNeighbor,
            TerrainSide.Bottom => BottomNeighbor,
            _ => TopNeighbor,
        };
        if (!Matches(other))
            return 0;
        return other!.PatchLevelFor((x + n) % n, (z + n) % n, camera);
    }

    /// <summary>
    /// Chooses every patch's level for a camera at a world position and rewrites the triangles of the patches whose
    /// level or edge levels changed. The terrain does this itself before each frame for the main camera.
    /// </summary>
    public void UpdateLod(Vector3 cameraWorld)
    {
        LastCamera = cameraWorld;
        if (_data is null || !_data.IsAlive())
            return;
        EnsurePatchHeights();
        var n = PatchCount;
        var fresh = NeedsBuild;
        if (fresh)
        {
            if (!BuildVertices())
                return;
            // A rebuild of the same grid (a neighbour linked, the layers set) keeps its arrays: every entry is
            // written again below, and each patch's triangles are grown only.
            if (_levels.Length != n * n)
            {
                ReturnPatchIndices();
                _levels = new int[n * n];
                _edges = new int[n * n * 4];
                _patchIndices = new int[n * n][];
                _patchIndexCounts = new int[n * n];
            }
        }
        var changed = fresh;
        for (var pz = 0; pz < n; pz++)
        {
            for (var px = 0; px < n; px++)
            {
                var k = pz * n + px;
                var l = PatchLevelFor(px, pz, cameraWorld);
                var same = !fresh && _levels[k] == l;
                _levels[k] = l;
                for (var side = 0; side < 4; side++)
                {
                    var e = Math.Max(l, LevelAcross(px, pz, (TerrainSide)side, cameraWorld));
                    same &= _edges[k * 4 + side] == e;
                    _edges[k * 4 + side] = e;
                }
                if (same)
                    continue;
                BuildPatch(px, pz);
                changed = true;
            }
        }
        _levelsDirty = false;
        if (_edgeNormalsDirty != 0)
            RefreshEdgeNormals();
        if (!changed)
            return;
        var total = 0;
        foreach (var c in _patchIndexCounts)
            total += c;
        if (_indices.Length < total)
        {
            Return(_indices);
            _indices = ArrayPool<int>.Shared.Rent(total);
        }
        var at = 0;
        for (var k = 0; k < _patchIndices.Length; k++)
        {
            _patchIndices[k].AsSpan(0, _patchIndexCounts[k]).CopyTo(_indices.AsSpan(at));
            at += _patchIndexCounts[k];
        }
        _mesh!.SetIndices(_indices.AsSpan(0, total), MeshTopology.Triangles, 0, calculateBounds: false);
    }

    // The whole grid at full detail, once per data: levels only choose which of these vertices the triangles use.
    // Row by row under the budget; true once the rows are all built and the mesh holds them.
    private bool BuildVertices()
    {
        var d = _data!;
        var res = d.HeightmapResolution;
        var cells = res - 1;
        var s = d.HeightmapScale;
        var count = res * res;
        if (!ReferenceEquals(_pendingData, d) || _pendingVersion != d.Version || _pendingPositions.Length < count)
        {
            // Pooled as the mesh's own arrays are: a heightfield is built at every scene load and dropped at its unload.
            if (_pendingPositions.Length < count)
            {
                MeshArrays<Vector3>.Return(_pendingPositions);
                MeshArrays<Vector3>.Return(_pendingNormals);
                MeshArrays<Vector2>.Return(_pendingUvs);
                _pendingPositions = MeshArrays<Vector3>.Rent(count);
                _pendingNormals = MeshArrays<Vector3>.Rent(count);
                _pendingUvs = MeshArrays<Vector2>.Rent(count);
            }
            _pendingData = d;
            _pendingVersion = d.Version;
            _pendingRow = 0;
            // The rows take the neighbours linked now; one linked later marks its edge again.
            _edgeNormalsDirty = 0;
        }
        var budget = BuildBudgetMilliseconds;
        var deadline = budget > 0 ? Stopwatch.GetTimestamp() + (long)(budget * Stopwatch.Frequency / 1000) : long.MaxValue;
        var firstRow = _pendingRow;
        while (_pendingRow < res)
        {
            var z = _pendingRow++;
            for (var x = 0; x < res; x++)
            {
                var k = z * res + x;
                _pendingPositions[k] = new Vector3(x * s.X, d.GetHeight(x, z), z * s.Z);
                _pendingNormals[k] = VertexNormal(x, z);
                _pendingUvs[k] = new Vector2((float)x / cells, (float)z / cells);
            }
            if (Stopwatch.GetTimestamp() >= deadline)
                break;
        }
        // Handing the rows to the mesh and laying the patches is a step of its own: the next frame's, when this
        // one's budget is spent.
        if (_pendingRow < res || (_pendingRow > firstRow && Stopwatch.GetTimestamp() >= deadline))
            return false;
        _mesh ??= new Mesh(Name + " terrain");
        _mesh.Clear();
        _mesh.IndexFormat = count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16;
        _mesh.SetVertices(_pendingPositions.AsSpan(0, count));
        _mesh.SetNormals(_pendingNormals.AsSpan(0, count));
        var white = MeshArrays<Color>.Rent(count);
        Array.Fill(white, new Color(1, 1, 1, 1), 0, count);
        _mesh.SetColors(white.AsSpan(0, count));
        _mesh.SetUVs(0, _pendingUvs.AsSpan(0, count));
        _mesh.SetUVs(1, _pendingUvs.AsSpan(0, count));
        MeshArrays<Color>.Return(white);
        var (lo, hi) = d.HeightRange();
        _mesh.Bounds = Bounds.FromMinMax(new Vector3(0, lo, 0), new Vector3(d.Size.X, hi, d.Size.Z));
        // The built arrays become the drawn ones; the old ones go back to the pool.
        MeshArrays<Vector3>.Return(_positions);
        MeshArrays<Vector3>.Return(_normals);
        MeshArrays<Vector2>.Return(_pendingUvs);
        _positions = _pendingPositions;
        _normals = _pendingNormals;
        _pendingPositions = _pendingNormals = [];
        _pendingUvs = [];
        _pendingData = null;
        _pendingVersion = -1;
        _meshVersion = d.Version;
        _patchQuadsBuilt = PatchQuads;
        SceneChanges.Note();
        return true;
    }

    // The normals along the edges whose neighbour changed, from the neighbours linked now.
    private void RefreshEdgeNormals()
    {
        var res = _data!.HeightmapResolution;
        var last = res - 1;
        var count = res * res;
        var dirty = _edgeNormalsDirty;
        _edgeNormalsDirty = 0;
        if (_mesh is null || _normals.Length < count)
            return;
        for (var i = 0; i < res; i++)
        {
            if ((dirty & (1 << (int)TerrainSide.Left)) != 0)
                _normals[i * res] = VertexNormal(0, i);
            if ((dirty & (1 << (int)TerrainSide.Right)) != 0)
                _normals[i * res + last] = VertexNormal(last, i);
            if ((dirty & (1 << (int)TerrainSide.Bottom)) != 0)
                _normals[i] = VertexNormal(i, 0);
            if ((dirty & (1 << (int)TerrainSide.Top)) != 0)
                _normals[last * res + i] = VertexNormal(i, last);
        }
        _mesh.SetNormals(_normals.AsSpan(0, count));
        SceneChanges.Note();
    }

    /// <summary>
    /// The normal the vertex of sample (x, z) carries, in the terrain's own space: central differences of the
    /// heights, taken across an edge from a linked neighbour's surface, so lighting runs on over the border; one-sided
    /// where no neighbour is linked.
    /// </summary>
    public Vector3 VertexNormal(int x, int z)
    {
        var d = _data;
        if (d is null || !d.IsAlive())
            return Vector3.UnitY;
        var last = d.HeightmapResolution - 1;
        x = Math.Clamp(x, 0, last);
        z = Math.Clamp(z, 0, last);
        var s = d.HeightmapScale;
        var h = d.GetHeight(x, z);
        var (l, wl) = x > 0 ? (d.GetHeight(x - 1, z), 1) : Across(LeftNeighbor, new Vector3(-s.X, 0, z * s.Z), h);
        var (r, wr) = x < last ? (d.GetHeight(x + 1, z), 1) : Across(RightNeighbor, new Vector3((last + 1) * s.X, 0, z * s.Z), h);
        var (b, wb) = z > 0 ? (d.GetHeight(x, z - 1), 1) : Across(BottomNeighbor, new Vector3(x * s.X, 0, -s.Z), h);
        var (t, wt) = z < last ? (d.GetHeight(x, z + 1), 1) : Across(TopNeighbor, new Vector3(x * s.X, 0, (last + 1) * s.Z), h);
        var dx = (r - l) / (s.X * Math.Max(wl + wr, 1));
        var dz = (t - b) / (s.Z * Math.Max(wb + wt, 1));
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }

    // The height (in this terrain's space) of a linked neighbour's surface one sample beyond the edge, and 1; this
    // sample's own height and 0 when there is no neighbour there.
    private (float Height, int Weight) Across(Terrain? other, Vector3 local, float own)
    {
        if (other is null || !other.IsAlive() || other._data is not { } od || !od.IsAlive())
            return (own, 0);
        var world = Transform.TransformPoint(local);
        var there = other.Transform.InverseTransformPoint(world);
        var size = od.Size;
        const float Slack = 1e-3f;
        if (there.X < -Slack || there.Z < -Slack || there.X > size.X + Slack || there.Z > size.Z + Slack)
            return (own, 0);
        var y = other.SampleHeight(world);
        return (Transform.InverseTransformPoint(new Vector3(world.X, y, world.Z)).Y, 1);
    }

    // A patch's triangles at its level. Along an edge whose level is coarser, each vertex the coarser side lacks is
    // moved onto the coarser vertex before it: those triangles fold away and the others fan from the coarse vertices,
    // so both sides of the edge run through the same vertices and meet without cracks.
    private void BuildPatch(int px, int pz)
    {
        var k = pz * PatchCount + px;
        var q = PatchSizeInQuads;
        var res = _data!.HeightmapResolution;
        var step = 1 << _levels[k];
        var side = q >> _levels[k];
        var left = 1 << _edges[k * 4 + (int)TerrainSide.Left];
        var top = 1 << _edges[k * 4 + (int)TerrainSide.Top];
        var right = 1 << _edges[k * 4 + (int)TerrainSide.Right];
        var bottom = 1 << _edges[k * 4 + (int)TerrainSide.Bottom];
        var x0 = px * q;
        var z0 = pz * q;
        // Grown only: a patch whose level goes back and forth as the camera moves keeps its array.
        var list = _patchIndices[k];
        if (list is null || list.Length < side * side * 6)
        {
            if (list is not null)
                ArrayPool<int>.Shared.Return(list);
            list = _patchIndices[k] = ArrayPool<int>.Shared.Rent(side * side * 6);
        }
        var t = 0;
        int Vertex(int i, int j)
        {
            // Local grid offsets of the vertex at (i, j) steps, snapped along a coarser edge.
            var x = i * step;
            var z = j * step;
            if (i == 0 && j != 0 && j != side)
                z = z / left * left;
            else if (i == side && j != 0 && j != side)
                z = z / right * right;
            else if (j == 0 && i != 0 && i != side)
                x = x / bottom * bottom;
            else if (j == side && i != 0 && i != side)
                x = x / top * top;
            return (z0 + z) * res + x0 + x;
        }
        for (var j = 0; j < side; j++)
        {
            for (var i = 0; i < side; i++)
            {
                int bl = Vertex(i, j), tl = Vertex(i, j + 1), tr = Vertex(i + 1, j + 1), br = Vertex(i + 1, j);
                // Only edge vertices move, so a folded triangle has two equal corners.
                if (bl != tl && tl != tr)
                {
                    list[t++] = bl;
                    list[t++] = tl;
                    list[t++] = tr;
                }
                if (tr != br && bl != br)
                {
                    list[t++] = bl;
                    list[t++] = tr;
                    list[t++] = br;
                }
            }
        }
        _patchIndexCounts[k] = t;
    }

    // ---- materials ----

    private void RefreshMaterials()
    {
        var version = _data is { } d && d.IsAlive() ? d.Version : -2;
        if (_materialVersion == version && ReferenceEquals(SharedMaterial, _own.Length > 0 ? _own[0] : _template))
            return;
        _materialVersion = version;
        foreach (var m in _own)
            DestroyImmediate(m);
        _own = [];
        var t = _template;
        if (t is null || !t.IsAlive())
        {
            SharedMaterials = [];
            return;
        }
        var layers = _data is { } data && data.IsAlive() ? data.LayerCount : 0;
        // Headless there is no device for the splat textures: the template draws (and casts) alone.
        if (layers == 0 || !t.HasProperty(s_idSplat0) || GraphicsDevice.Current is null)
        {
            SharedMaterials = [t];
            return;
        }
        var groups = (layers + 3) / 4;
        var add = Shader.Find(t.Shader!.Name + "AddPass");
        if (groups > 1 && add is null && !_missingAddPassLogged)
        {
            _missingAddPassLogged = true;
            EngineLog.LogError($"Terrain '{Name}': {layers} layers, but shader '{t.Shader.Name}' has no add-pass shader '{t.Shader.Name}AddPass'; layers after the fourth are not drawn.");
        }
        var own = new List<Material?>();
        for (var g = 0; g < groups; g++)
        {
            if (g > 0 && add is null)
                break;
            var m = new Material(t) { Name = t.Name + " (Terrain " + g + ")", EnableInstancing = t.EnableInstancing || DrawInstanced };
            if (g > 0)
                m.Shader = add;
            SetGroup(m, _data!, g);
            own.Add(m);
        }
        _own = own.ToArray();
        SharedMaterials = _own;
    }

    private static void SetGroup(Material m, TerrainData d, int g)
    {
        m.SetTexture(s_idControl, d.ControlTexture(g));
        m.SetFloat(s_idUseControl, 1);
        m.SetFloat(s_idControlNormalized, 1);
        var count = Math.Min(4, d.LayerCount - g * 4);
        for (var c = 0; c < 4; c++)
        {
            var l = c < count ? d.LayerAt(g * 4 + c) : null;
            var size = l is null ? Vector2.One : new Vector2(l.TileSize.X == 0 ? 1 : l.TileSize.X, l.TileSize.Y == 0 ? 1 : l.TileSize.Y);
            m.SetTexture("_Splat" + c, l?.DiffuseTexture);
            m.SetTexture("_Normal" + c, l?.NormalMapTexture);
            m.SetTexture("_Mask" + c, l?.MaskMapTexture);
            m.SetFloat("_NormalWeight" + c, l?.NormalMapTexture is not null ? 1 : 0);
            m.SetFloat("_MaskWeight" + c, l?.MaskMapTexture is not null ? 1 : 0);
            var off = l?.TileOffset ?? Vector2.Zero;
            m.SetVector("_Splat" + c + "_ST", new Vector4(1 / size.X, 1 / size.Y, off.X / size.X, off.Y / size.Y));
        }
        foreach (var k in new[] { "_TERRAIN_LAYER_2", "_TERRAIN_LAYER_3", "_TERRAIN_LAYER_4" })
            m.DisableKeyword(k);
        // One layer is the shader's default; with several each weighs by its channel of the splat texture.
        if (count >= 2)
            m.EnableKeyword("_TERRAIN_LAYER_" + count);
    }

    /// <summary>The materials the terrain draws with now (the template's copies per layer group, or the template).</summary>
    public Material?[] DrawnMaterials
    {
        get
        {
            _ = DrawnMesh;
            return SharedMaterials;
        }
    }

    // The main camera's position picks the levels before the frame draws.
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null && Camera.AllCamerasCount > 0)
            cam = Camera.AllCameras[0];
        if (cam is not null)
            UpdateLod(cam.Transform.Position);
        else if (BuildBudgetMilliseconds > 0 && IsBuilding)
            UpdateLod(LastCamera ?? Transform.Position); // a budgeted build goes on only here
    }

    protected override void OnDestroy()
    {
        foreach (var m in _own)
            DestroyImmediate(m);
        _own = [];
        if (_mesh is not null)
            DestroyImmediate(_mesh);
        _mesh = null;
        ReturnPatchIndices();
        _patchIndices = [];
        _levels = [];
        Return(_indices);
        _indices = [];
        MeshArrays<Vector3>.Return(_positions);
        _positions = [];
        MeshArrays<Vector3>.Return(_normals);
        _normals = [];
        MeshArrays<Vector3>.Return(_pendingPositions);
        MeshArrays<Vector3>.Return(_pendingNormals);
        MeshArrays<Vector2>.Return(_pendingUvs);
        _pendingPositions = _pendingNormals = [];
        _pendingUvs = [];
        _pendingData = null;
        base.OnDestroy();
    }

    private void ReturnPatchIndices()
    {
        foreach (var list in _patchIndices)
        {
            if (list is not null)
                ArrayPool<int>.Shared.Return(list);
        }
        Array.Clear(_patchIndices);
    }

    private static void Return<T>(T[] array)
    {
        if (array.Length > 0)
            ArrayPool<T>.Shared.Return(array);
    }
}
