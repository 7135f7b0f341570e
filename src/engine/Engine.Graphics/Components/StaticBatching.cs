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
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.Transform.WorldToLocalMatrix;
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
        var made = new List<StaticBatchRenderer>();
        foreach (var mat in order)
        {
            var parts = groups[mat];
            if (parts.Count < 2)
                continue;
            // Shown parts first, hidden ones (other level-of-detail children) after them: the ranges drawn
            // together lie side by side and go out as one draw, instead of being split by a hidden range each.
            parts = parts.OrderBy(p => p.Renderer.IsActiveAndEnabled ? 0 : 1).ToList();
            made.Add(Build(root, mat, parts, toRoot));
        }
        return made;
    }

    private static StaticBatchRenderer Build(SceneObject root, Material mat, List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)> parts, Matrix4x4 toRoot)
    {
        // The parts' own arrays are read in place and the combined ones filled in pooled arrays that the mesh takes
        // over: a scene's combine otherwise left megabytes of copies behind in one frame, and a dropped scene's
        // arrays serve the next one's.
        var total = 0;
        var anyNormals = false;
        var anyColors = false;
        Span<bool> anyUv = stackalloc bool[4];
        foreach (var (_, mesh, _) in parts)
        {
            total += mesh.VertexSpan.Length;
            anyNormals |= mesh.NormalSpan.Length > 0;
            anyColors |= mesh.ColorSpan.Length > 0;
            for (var ch = 0; ch < 4; ch++)
                anyUv[ch] |= mesh.UVSpan(ch).Length > 0;
        }
        var positions = MeshArrays<Vector3>.Rent(total);
        var normals = anyNormals ? MeshArrays<Vector3>.Rent(total) : [];
        var colors = anyColors ? MeshArrays<Color>.Rent(total) : [];
        var uvs = new Vector2[4][];
        for (var ch = 0; ch < 4; ch++)
            uvs[ch] = anyUv[ch] ? MeshArrays<Vector2>.Rent(total) : [];
        var first = 0;
        foreach (var (r, mesh, _) in parts)
        {
            // Into the root's space: the combined mesh is drawn with the batch object's (the root's) matrix.
            var m = r.LocalToWorldMatrix * toRoot;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var v = mesh.VertexSpan;
            var n = mesh.NormalSpan;
            var c = mesh.ColorSpan;
            for (var i = 0; i < v.Length; i++)
                positions[first + i] = Vector3.Transform(v[i], m);
            if (anyNormals)
            {
                for (var i = 0; i < v.Length; i++)
                    normals[first + i] = i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            }
            if (anyColors)
            {
                for (var i = 0; i < v.Length; i++)
                    colors[first + i] = i < c.Length ? c[i] : new Color(1, 1, 1, 1);
            }
            for (var ch = 0; ch < 4; ch++)
            {
                if (!anyUv[ch])
                    continue;
                var uv = mesh.UVSpan(ch);
                for (var i = 0; i < v.Length; i++)
                    uvs[ch][first + i] = i < uv.Length ? uv[i] : Vector2.Zero;
            }
            first += v.Length;
        }
        var combined = new Mesh("Combined Mesh (root: " + root.Name + ")");
        combined.AdoptVertices(positions, total);
        if (anyNormals)
            combined.AdoptNormals(normals, total);
        if (anyColors)
            combined.AdoptColors(colors, total);
        for (var ch = 0; ch < 4; ch++)
        {
            if (anyUv[ch])
                combined.AdoptUVs(ch, uvs[ch], total);
        }
        first = 0;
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
