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
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new[] { new List<Vector2>(), new List<Vector2>(), new List<Vector2>(), new List<Vector2>() };
        var ranges = new List<int[]>();
        var anyNormals = parts.Any(p => p.Mesh.Normals.Length > 0);
        var anyColors = parts.Any(p => p.Mesh.Colors.Length > 0);
        var anyUv = Enumerable.Range(0, 4).Select(c => parts.Any(p => p.Mesh.GetUVs(c).Length > 0)).ToArray();
        foreach (var (r, mesh, sub) in parts)
        {
            // Into the root's space: the combined mesh is drawn with the batch object's (the root's) matrix.
            var m = r.LocalToWorldMatrix * toRoot;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var first = positions.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var c = mesh.Colors;
            foreach (var p in v)
                positions.Add(Vector3.Transform(p, m));
            if (anyNormals)
            {
                for (var i = 0; i < v.Length; i++)
                    normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
            }
            if (anyColors)
            {
                for (var i = 0; i < v.Length; i++)
                    colors.Add(i < c.Length ? c[i] : new Color(1, 1, 1, 1));
            }
            for (var ch = 0; ch < 4; ch++)
            {
                if (!anyUv[ch])
                    continue;
                var uv = mesh.GetUVs(ch);
                for (var i = 0; i < v.Length; i++)
                    uvs[ch].Add(i < uv.Length ? uv[i] : Vector2.Zero);
            }
            var desc = mesh.GetSubMesh(sub);
            var src = mesh.GetIndices(sub);
            var idx = new int[src.Length];
            // Pre-offset, base vertex 0: neighbouring ranges lie end to end in one index buffer and merge into one draw.
            for (var i = 0; i < src.Length; i++)
                idx[i] = src[i] + desc.BaseVertex + first;
            ranges.Add(idx);
        }
        var combined = new Mesh("Combined Mesh (root: " + root.Name + ")");
        combined.SetVertices(positions.ToArray());
        if (anyNormals)
            combined.SetNormals(normals.ToArray());
        if (anyColors)
            combined.SetColors(colors.ToArray());
        for (var ch = 0; ch < 4; ch++)
        {
            if (anyUv[ch])
                combined.SetUVs(ch, uvs[ch].ToArray());
        }
        for (var s = 0; s < ranges.Count; s++)
            combined.SetIndices(ranges[s], MeshTopology.Triangles, s);

        var go = new SceneObject(combined.Name);
        go.Transform.SetParent(root.Transform, false);
        var batch = go.AddComponent<StaticBatchRenderer>();
        batch.Init(combined, mat, parts.Select(p => p.Renderer).ToArray());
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

/// <summary>
/// Draws a combined mesh: sub-mesh i is source renderer i's range, drawn only while that renderer is active and
/// enabled. Neighbouring ranges that are drawn go out as one draw call.
/// </summary>
public sealed class StaticBatchRenderer : Renderer
{
    private Mesh? _mesh;
    private MeshRenderer[] _sources = [];

    /// <summary>The source renderers, in the order of their ranges.</summary>
    public IReadOnlyList<MeshRenderer> Sources => _sources;

    public Mesh? CombinedMesh => _mesh;

    internal void Init(Mesh mesh, Material material, MeshRenderer[] sources)
    {
        _mesh = mesh;
        _sources = sources;
        SharedMaterials = Enumerable.Repeat<Material?>(material, sources.Length).ToArray();
    }

    internal override Mesh? DrawnMesh => _mesh.IsAlive() ? _mesh : null;

    internal override bool DrawsSubMesh(int subMesh) =>
        (uint)subMesh < (uint)_sources.Length && _sources[subMesh] is { } r && r.IsAlive() && r.IsActiveAndEnabled;

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;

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
