using System.Buffers;
using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// Combines the mesh renderers of scene objects that share a material into one mesh under a batch root, so they go
/// out in one draw. Each source renderer keeps its own index range in the combined mesh and stays switchable:
/// toggling its object or the renderer shows or hides its range without combining again.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Combines <paramref name="objects"/>' mesh renderers (triangle meshes only) into one
    /// <see cref="StaticBatchRenderer"/> per material, each on a new child of <paramref name="root"/> at the root's
    /// pose. Renderers already combined, without a mesh or with one renderer part alone are left as they are.
    /// Within a batch the ranges of renderers shown at the time come first, in the order given, then the hidden
    /// ones. Returns the batch renderers made.
    /// </summary>
    public static List<StaticBatchRenderer> Combine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        var job = BeginCombine(objects, root);
        job.Step(long.MaxValue);
        return job.Made;
    }

    /// <summary>
    /// The same combine as <see cref="Combine"/>, taken a part at a time by <see cref="StaticBatchJob.Step"/> over
    /// as many frames as it needs: the sources draw on their own until their batch is whole.
    /// </summary>
    public static StaticBatchJob BeginCombine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<Material, List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)>>();
        var order = new List<Material>();
        var seen = new HashSet<MeshRenderer>();
        foreach (var o in objects)
        {
            if (!o.IsAlive() || o.GetComponent<MeshRenderer>() is not { } r || !seen.Add(r) || r.StaticBatch is not null)
                continue;
            if (o.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || !mesh.IsAlive() || mesh.VertexCount == 0)
                continue;
            var mats = r.SharedMaterials;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mats.Length ? mats[s] : null;
                if (mat is null || !mat.IsAlive() || mesh.GetSubMesh(s).Topology != MeshTopology.Triangles)
                    continue;
                if (!groups.TryGetValue(mat, out var list))
                {
                    groups[mat] = list = new();
                    order.Add(mat);
                }
                list.Add((r, mesh, s));
            }
        }
        var planned = new List<(Material, List<(MeshRenderer, Mesh, int)>)>();
        foreach (var mat in order)
        {
            var parts = groups[mat];
            if (parts.Count < 2)
                continue;
            // Shown parts first, hidden ones (other level-of-detail children) after them: the ranges drawn
            // together lie side by side and go out as one draw, instead of being split by a hidden range each.
            planned.Add((mat, parts.OrderBy(p => p.Renderer.IsActiveAndEnabled ? 0 : 1).ToList()));
        }
        return new StaticBatchJob(root, planned);
    }

    /// <summary>A combine under way: one batch per material, its parts' vertices moved into the root's space a part at a time.</summary>
    public sealed class StaticBatchJob
    {
        private readonly SceneObject _root;
        private readonly Matrix4x4 _toRoot;
        private readonly List<(Material Material, List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)> Parts)> _groups;
        private int _group;
        private int _part;
        private int _first;
        private int[] _lengths = [];
        private Vector3[]? _positions;
        private Vector3[] _normals = [];
        private Color[] _colors = [];
        private readonly Vector2[][] _uvs = [[], [], [], []];
        private bool _anyNormals;
        private bool _anyColors;
        private readonly bool[] _anyUv = new bool[4];

        internal StaticBatchJob(SceneObject root, List<(Material, List<(MeshRenderer, Mesh, int)>)> groups)
        {
            _root = root;
            _toRoot = root.Transform.WorldToLocalMatrix;
            _groups = groups;
        }

        /// <summary>The batch renderers made so far.</summary>
        public List<StaticBatchRenderer> Made { get; } = new();

        /// <summary>Whether every batch is made, or the job was given up.</summary>
        public bool Done => _group >= _groups.Count;

        /// <summary>
        /// Goes on until <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp),
        /// always at least one part; true once done. A source or the root that goes meanwhile gives the job up
        /// (its scene is unloading): the batches made stay, the rest draws on its own as before.
        /// </summary>
        public bool Step(long deadline)
        {
            while (!Done)
            {
                if (!_root.IsAlive())
                {
                    Cancel();
                    break;
                }
                var (mat, parts) = _groups[_group];
                if (_positions is null && !Prepare(parts))
                {
                    Cancel();
                    break;
                }
                if (_part < parts.Count)
                {
                    if (!Fill(parts[_part]))
                    {
                        Cancel();
                        break;
                    }
                    _part++;
                }
                else
                {
                    if (!parts.TrueForAll(Alive))
                    {
                        Cancel();
                        break;
                    }
                    Made.Add(Finish(mat, parts));
                    _group++;
                    _part = 0;
                    _first = 0;
                }
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
                    break;
            }
            return Done;
        }

        /// <summary>Gives the job up and its working arrays back.</summary>
        public void Cancel()
        {
            if (_positions is not null)
            {
                MeshArrays<Vector3>.Return(_positions);
                if (_anyNormals)
                    MeshArrays<Vector3>.Return(_normals);
                if (_anyColors)
                    MeshArrays<Color>.Return(_colors);
                for (var ch = 0; ch < 4; ch++)
                {
                    if (_anyUv[ch])
                        MeshArrays<Vector2>.Return(_uvs[ch]);
                }
            }
            _positions = null;
            _group = _groups.Count;
        }

        private static bool Alive((MeshRenderer Renderer, Mesh Mesh, int SubMesh) p) => p.Renderer.IsAlive() && p.Mesh.IsAlive();

        // The combined arrays are filled in pooled arrays that the mesh takes over: a scene's combine otherwise left
        // megabytes of copies behind, and a dropped scene's arrays serve the next one's.
        private bool Prepare(List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)> parts)
        {
            var total = 0;
            _anyNormals = _anyColors = false;
            Array.Clear(_anyUv);
            _lengths = new int[parts.Count];
            for (var k = 0; k < parts.Count; k++)
            {
                var p = parts[k];
                if (!Alive(p))
                    return false;
                var mesh = p.Mesh;
                _lengths[k] = mesh.VertexSpan.Length;
                total += _lengths[k];
                _anyNormals |= mesh.NormalSpan.Length > 0;
                _anyColors |= mesh.ColorSpan.Length > 0;
                for (var ch = 0; ch < 4; ch++)
                    _anyUv[ch] |= mesh.UVSpan(ch).Length > 0;
            }
            _positions = MeshArrays<Vector3>.Rent(total);
            _normals = _anyNormals ? MeshArrays<Vector3>.Rent(total) : [];
            _colors = _anyColors ? MeshArrays<Color>.Rent(total) : [];
            for (var ch = 0; ch < 4; ch++)
                _uvs[ch] = _anyUv[ch] ? MeshArrays<Vector2>.Rent(total) : [];
            _first = 0;
            return true;
        }

        private bool Fill((MeshRenderer Renderer, Mesh Mesh, int SubMesh) p)
        {
            var (r, mesh, _) = p;
            // A source whose mesh was remade since the plan no longer fits the arrays counted for it.
            if (!Alive(p) || mesh.VertexSpan.Length != _lengths[_part])
                return false;
            // Into the root's space: the combined mesh is drawn with the batch object's (the root's) matrix.
            var m = r.LocalToWorldMatrix * _toRoot;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var v = mesh.VertexSpan;
            var n = mesh.NormalSpan;
            var c = mesh.ColorSpan;
            var first = _first;
            var positions = _positions!;
            for (var i = 0; i < v.Length; i++)
                positions[first + i] = Vector3.Transform(v[i], m);
            if (_anyNormals)
            {
                for (var i = 0; i < v.Length; i++)
                    _normals[first + i] = i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            }
            if (_anyColors)
            {
                for (var i = 0; i < v.Length; i++)
                    _colors[first + i] = i < c.Length ? c[i] : new Color(1, 1, 1, 1);
            }
            for (var ch = 0; ch < 4; ch++)
            {
                if (!_anyUv[ch])
                    continue;
                var uv = mesh.UVSpan(ch);
                for (var i = 0; i < v.Length; i++)
                    _uvs[ch][first + i] = i < uv.Length ? uv[i] : Vector2.Zero;
            }
            _first += v.Length;
            return true;
        }

        private StaticBatchRenderer Finish(Material mat, List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)> parts)
        {
            var total = _first;
            var positions = _positions!;
            _positions = null;
            var root = _root;
            var combined = new Mesh("Combined Mesh (root: " + root.Name + ")");
            combined.AdoptVertices(positions, total);
            if (_anyNormals)
                combined.AdoptNormals(_normals, total);
            if (_anyColors)
                combined.AdoptColors(_colors, total);
            for (var ch = 0; ch < 4; ch++)
            {
                if (_anyUv[ch])
                    combined.AdoptUVs(ch, _uvs[ch], total);
            }
            var first = 0;
            var partBounds = new Bounds[parts.Count];
            for (var s = 0; s < parts.Count; s++)
            {
                var (_, mesh, sub) = parts[s];
                partBounds[s] = PartBounds(positions.AsSpan(first, mesh.VertexSpan.Length), mesh.IndexSpan(sub), mesh.GetSubMesh(sub).BaseVertex);
                var desc = mesh.GetSubMesh(sub);
                var src = mesh.IndexSpan(sub);
                var idx = ArrayPool<int>.Shared.Rent(src.Length);
                // Pre-offset, base vertex 0: neighbouring ranges lie end to end in one index buffer and merge into one draw.
                for (var i = 0; i < src.Length; i++)
                    idx[i] = src[i] + desc.BaseVertex + first;
                combined.SetIndices(idx.AsSpan(0, src.Length), MeshTopology.Triangles, s);
                ArrayPool<int>.Shared.Return(idx);
                first += mesh.VertexSpan.Length;
            }

            var go = new SceneObject(combined.Name);
            go.Transform.SetParent(root.Transform, false);
            var batch = go.AddComponent<StaticBatchRenderer>();
            batch.Init(combined, mat, parts.Select(p => p.Renderer).ToArray(), partBounds);
            var first0 = parts[0].Renderer;
            batch.ShadowCastingMode = first0.ShadowCastingMode;
            batch.ReceiveShadows = first0.ReceiveShadows;
            batch.LightmapIndex = first0.LightmapIndex;
            batch.LightmapScaleOffset = first0.LightmapScaleOffset;
            batch.RenderingLayerMask = first0.RenderingLayerMask;
            go.Layer = first0.SceneObject.Layer;
            foreach (var (r, _, _) in parts)
                r.StaticBatch = batch;
            return batch;
        }
    }

    // The box of the vertices a part's indices use, in the batch's space.
    private static Bounds PartBounds(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, int baseVertex)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var i in indices)
        {
            var v = i + baseVertex;
            if ((uint)v >= (uint)positions.Length)
                continue;
            lo = Vector3.Min(lo, positions[v]);
            hi = Vector3.Max(hi, positions[v]);
        }
        return lo.X > hi.X ? default : new Bounds((lo + hi) * 0.5f, hi - lo);
    }
}

/// <summary>
/// Draws a combined mesh: sub-mesh i is source renderer i's range, drawn only while that renderer is active and
/// enabled. Neighbouring ranges that are drawn go out as one draw call.
/// </summary>
public sealed class StaticBatchRenderer : Renderer
{
    private Mesh? _mesh;
    private MeshRenderer[] _sources = [];
    private Bounds[] _partBounds = [];

    /// <summary>The source renderers, in the order of their ranges.</summary>
    public IReadOnlyList<MeshRenderer> Sources => _sources;

    public Mesh? CombinedMesh => _mesh;

    internal void Init(Mesh mesh, Material material, MeshRenderer[] sources, Bounds[] partBounds)
    {
        _mesh = mesh;
        _sources = sources;
        _partBounds = partBounds;
        SharedMaterials = Enumerable.Repeat<Material?>(material, sources.Length).ToArray();
    }

    internal override Mesh? DrawnMesh => _mesh.IsAlive() ? _mesh : null;

    internal override bool DrawsSubMesh(int subMesh) =>
        (uint)subMesh < (uint)_sources.Length && _sources[subMesh] is { } r && r.IsAlive() && r.IsActiveAndEnabled;

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;

    /// <summary>
    /// The world box of source <paramref name="subMesh"/>'s range: a batch spans its whole scene, so a shadow map
    /// tests each part on its own instead of drawing every part whenever the batch's box reaches the map.
    /// </summary>
    internal Bounds PartWorldBounds(int subMesh) =>
        (uint)subMesh < (uint)_partBounds.Length ? _partBounds[subMesh].Transformed(LocalToWorldMatrix) : Bounds;

    protected override void OnDestroy()
    {
        foreach (var r in _sources)
        {
            if (r.IsAlive() && ReferenceEquals(r.StaticBatch, this))
                r.StaticBatch = null;
        }
        if (_mesh.IsAlive())
            Destroy(_mesh);
        _mesh = null;
    }
}
