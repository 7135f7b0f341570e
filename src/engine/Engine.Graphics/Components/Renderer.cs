using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// Something the pipeline draws: materials, shadow and lightmap settings, layers and sort order. Enabled renderers
/// are listed for culling.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly SceneRegistry<Renderer> s_renderers = new();

    [SerializeField]
    private Material?[] _materials = [];

    private MaterialPropertyBlock? _block;
    private Material?[]? _instances;

    // What culling keeps of this renderer between frames, in one struct so that a cull reads a few neighbouring
    // cache lines of the object rather than fields spread over it.
    private CullState _cull = new() { WorldChanges = -1, FactsChanges = -1, FactsStructure = -1, MatrixVersion = -1, VisibleFrame = -1 };

    private struct CullState
    {
        // What the cull read from the object, its hierarchy and its transform, good while the scene's change count
        // is FactsChanges (no transform moved, nothing was enabled, disabled, re-layered, destroyed or given other
        // materials since). When only poses changed (FactsStructure is still the scene's structure count), the
        // states, layer and materials stand and the matrix is read again only if the transform's version moved.
        public Matrix4x4 Matrix;
        public int FactsChanges;
        public int FactsStructure;
        public int MatrixVersion;
        public int Layer;
        public int MaterialCount;
        public Material? OnlyMaterial;
        public bool Active;

        // The world box of the drawn mesh, kept until the transform, the mesh or the mesh's box changes, so a
        // still renderer costs its cull no matrix work.
        public Bounds WorldBounds;
        public Bounds LocalBounds;
        public Mesh? WorldMesh;
        public Transform? WorldTransform;
        public int WorldVersion;
        public int WorldChanges;

        // The render frame in which a cull last saw this renderer: a new frame makes every renderer unseen at
        // once, without a pass over them all.
        public int VisibleFrame;
    }

    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;

    public bool ReceiveShadows = true;

    /// <summary>-1 for none; else an index into the lightmap list the pipeline binds.</summary>
    public int LightmapIndex = -1;

    /// <summary>Scale (xy) and offset (zw) of this renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset = new(1f, 1f, 0f, 0f);

    // The draw-list facts below are properties that count as scene changes when set, so that a still scene's cull
    // and draw lists may keep what they read; their fields are the authored ones that instantiation copies.
    [SerializeField]
    private uint _renderingLayerMask = 1;

    [SerializeField]
    private int _sortingLayerId;

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private int _rendererPriority;

    public uint RenderingLayerMask
    {
        get => _renderingLayerMask;
        set => Watch(ref _renderingLayerMask, value);
    }

    [SerializeField]
    private LightProbeUsage _lightProbeUsage = LightProbeUsage.BlendProbes;

    [SerializeField]
    private Transform? _probeAnchor;

    // The last probe lookup: good while the probe set's version and the looked-up point stay.
    private int _probeVersion = -1;
    private Vector3 _probePoint;
    private bool _probeFound;
    private SphericalHarmonicsL2 _probe;

    /// <summary>
    /// Blend probes: without a lightmap the renderer takes its ambient from <see cref="LightProbes"/> (shaders that
    /// read probes). Off: it is lit by the scene ambient alone, whatever light probes there are.
    /// </summary>
    public LightProbeUsage LightProbeUsage
    {
        get => _lightProbeUsage;
        set
        {
            if (_lightProbeUsage == value)
                return;
            _lightProbeUsage = value;
            SceneChanges.Note();
        }
    }

    /// <summary>Whose position the probes are looked up at; none: the centre of the renderer's bounds.</summary>
    public Transform? ProbeAnchor
    {
        get => _probeAnchor.IsAlive() ? _probeAnchor : null;
        set
        {
            if (ReferenceEquals(_probeAnchor, value))
                return;
            _probeAnchor = value;
            SceneChanges.Note();
        }
    }

    /// <summary>Lit by the light probes: blends them, has no lightmap, and the set holds probes.</summary>
    internal bool UsesLightProbes => _lightProbeUsage == LightProbeUsage.BlendProbes && LightmapIndex < 0 && LightProbes.Count > 0;

    /// <summary>The blended probe light at the anchor (or the bounds' centre); false when no probe applies.</summary>
    public bool TryGetLightProbe(out SphericalHarmonicsL2 probe)
    {
        if (!UsesLightProbes)
        {
            probe = default;
            return false;
        }
        var anchor = ProbeAnchor;
        var point = anchor is not null ? anchor.Position : DrawnMesh is { } mesh ? WorldBoundsOf(mesh).Center : Transform.Position;
        if (_probeVersion != LightProbes.Version || point != _probePoint)
        {
            _probeFound = LightProbes.TryGetInterpolatedProbe(point, out _probe);
            _probePoint = point;
            _probeVersion = LightProbes.Version;
        }
        probe = _probe;
        return _probeFound;
    }

    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => Watch(ref _sortingLayerId, value);
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => Watch(ref _sortingOrder, value);
    }

    /// <summary>Lower priorities draw first among otherwise equal transparent draws.</summary>
    public int RendererPriority
    {
        get => _rendererPriority;
        set => Watch(ref _rendererPriority, value);
    }

    private static void Watch<T>(ref T field, T value) where T : struct, IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        SceneChanges.Note();
    }

    /// <summary>Enabled renderers of the world, in enable order.</summary>
    internal static List<Renderer> All => s_renderers.Items;

    public static int EnabledCount => s_renderers.Items.Count;

    // Coming and going counts as a scene change: culls of a still scene keep the list they found.
    protected override void OnEnable()
    {
        s_renderers.Add(this);
        SceneChanges.Note();
    }

    protected override void OnDisable()
    {
        s_renderers.Remove(this);
        SceneChanges.Note();
    }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            _materials = [value];
            _instances = null;
            SceneChanges.Note();
        }
    }

    /// <summary>A copy of the materials list; one material per sub-mesh.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _instances = null;
            SceneChanges.Note();
        }
    }

    public int MaterialCount => _materials.Length;

    internal Material? MaterialAt(int index) => _instances is not null && index < _instances.Length && _instances[index] is { } m ? m : _materials[index];

    /// <summary>This renderer's own copy of its first material (made on first use), so edits touch it alone.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] is null)
                return null;
            _instances ??= new Material?[_materials.Length];
            if (_instances[0] is { } own)
                return own;
            SceneChanges.Note();
            return _instances[0] = new Material(_materials[0]!) { Name = _materials[0]!.Name + " (Instance)" };
        }
        set => SharedMaterial = value;
    }

    public int Layer => SceneObject.Layer;

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>Bounds in object space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Bounds in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(LocalToWorldMatrix);

    /// <summary>Seen by some camera in the last cull.</summary>
    public bool IsVisible
    {
        get
        {
            Culling.MarkKeptLists();
            return _cull.VisibleFrame == Culling.VisibleFrame;
        }
        internal set => _cull.VisibleFrame = value ? Culling.VisibleFrame : -1;
    }

    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>False for a sub-mesh the renderer leaves out this frame (a combined batch's hidden source).</summary>
    internal virtual bool DrawsSubMesh(int subMesh) => true;

    /// <summary>The world box of <paramref name="mesh"/> (the drawn mesh) placed by this renderer's transform.</summary>
    internal Bounds WorldBoundsOf(Mesh mesh)
    {
        var local = mesh.Bounds;
        if (_cull.WorldChanges == SceneChanges.Count && ReferenceEquals(mesh, _cull.WorldMesh) && local == _cull.LocalBounds)
            return _cull.WorldBounds;
        var t = Transform;
        if (!ReferenceEquals(t, _cull.WorldTransform) || t.Version != _cull.WorldVersion || !ReferenceEquals(mesh, _cull.WorldMesh) || local != _cull.LocalBounds)
        {
            _cull.WorldBounds = local.Transformed(t.LocalToWorldMatrix);
            _cull.WorldTransform = t;
            _cull.WorldVersion = t.Version;
            _cull.WorldMesh = mesh;
            _cull.LocalBounds = local;
        }
        _cull.WorldChanges = SceneChanges.Count;
        return _cull.WorldBounds;
    }

    /// <summary>
    /// <see cref="Behaviour.IsActiveAndEnabled"/>, the object's layer, the matrix and the materials, read again only
    /// after the scene changed, so culling a still scene does not walk each renderer's hierarchy.
    /// </summary>
    internal bool CullFacts(out int layer)
    {
        if (_cull.FactsChanges != SceneChanges.Count)
        {
            if (_cull.FactsStructure != SceneChanges.Structure)
            {
                _cull.Active = IsActiveAndEnabled;
                _cull.Layer = SceneObject.Layer;
                // Materials change through the setters above, which count as scene changes.
                _cull.MaterialCount = _materials.Length;
                _cull.OnlyMaterial = _materials.Length == 1 ? MaterialAt(0) : null;
                _cull.FactsStructure = SceneChanges.Structure;
            }
            // Only poses changed since: the matrix of a transform that did not move stands.
            var t = Transform;
            if (t.Version != _cull.MatrixVersion)
            {
                _cull.Matrix = t.LocalToWorldMatrix;
                _cull.MatrixVersion = t.Version;
            }
            _cull.FactsChanges = SceneChanges.Count;
        }
        layer = _cull.Layer;
        return _cull.Active;
    }

    /// <summary>This renderer's place in the renderer table, as of the table's last full read.</summary>
    internal int TableIndex { get; set; } = -1;

    /// <summary>The material count and, with one material, that material, as the cull last noted them.</summary>
    internal int CulledMaterialCount => _cull.MaterialCount;

    internal Material? CulledOnlyMaterial => _cull.OnlyMaterial;

    /// <summary>The transform's world matrix, from what the cull noted while nothing in the scene changed.</summary>
    internal Matrix4x4 WorldMatrix => _cull.FactsChanges == SceneChanges.Count ? _cull.Matrix : Transform.LocalToWorldMatrix;

    /// <summary>Per-renderer values over the materials' (copied in: later edits to the block need another call).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        _block = block is null || block.IsEmpty ? null : block.Snapshot();
        SceneChanges.Note();
    }

    /// <summary>Copies this renderer's per-renderer values into a block.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        if (_block is not null)
            destination.Sheet.CopyFrom(_block.Sheet);
    }

    public bool HasPropertyBlock => _block is not null;

    internal MaterialPropertyBlock? PropertyBlock => _block;
}
