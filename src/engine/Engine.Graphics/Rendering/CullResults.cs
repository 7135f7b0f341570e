using System.Numerics;

namespace Engine.Graphics;

/// <summary>What one cull found. The context reuses these objects: read them during the frame they were made.</summary>
public sealed partial class CullResults
{
    internal readonly List<VisibleRenderer> RendererList = new();
    internal readonly List<VisibleLight> LightList = new();
    internal readonly List<InstancedDraws.Batch> InstancedList = new();

    /// <summary>
    /// What the draws need of each visible renderer, side by side with <see cref="RendererList"/>, so drawing many
    /// renderers reads one array instead of every renderer object again. The matrix and the material are good while
    /// the scene's change count is <see cref="ChangesAtCull"/>; the sorting values and the rendering layer mask are
    /// the ones the renderer had when culled.
    /// </summary>
    internal CulledRenderer[] Culled = new CulledRenderer[64];

    internal int ChangesAtCull;

    internal struct CulledRenderer
    {
        public Matrix4x4 Matrix;
        public Material? OnlyMaterial;
        public MaterialPropertyBlock? Block;
        public int Layer;
        public uint RenderingLayerMask;
        public int SortingLayer;
        public int SortingOrder;
        public int Priority;
    }

    public CullParams Parameters { get; internal set; }

    public IReadOnlyList<VisibleRenderer> Renderers => RendererList;

    public IReadOnlyList<VisibleLight> VisibleLights => LightList;

    public int InstancedBatchCount => InstancedList.Count;

    /// <summary>The index of the main directional light among <see cref="VisibleLights"/>, or -1.</summary>
    public int MainLightIndex { get; internal set; } = -1;

    // What the renderer list was culled with: it stands for a later cull with the same view while neither the
    // scene nor the meshes and materials changed since (and the world is the same).
    private CullParams _rendererParams;
    private int _rendererChanges = -1;
    private int _rendererDrawChanges = -1;
    private object? _rendererWorld;

    /// <summary>Numbers each renderer list this object culled, so draw lists built from one know it still stands.</summary>
    internal int RendererStamp { get; private set; }

    internal bool SeesTheSameRenderers(in CullParams p) =>
        _rendererChanges == SceneChanges.Count && _rendererDrawChanges == DrawChanges.Count && ReferenceEquals(_rendererWorld, World.Current)
        && SameView(_rendererParams, p);

    internal void NoteRenderersCulled(in CullParams p)
    {
        _rendererParams = p;
        _rendererChanges = ChangesAtCull;
        _rendererDrawChanges = DrawChanges.Count;
        _rendererWorld = World.Current;
        RendererStamp++;
    }

    /// <summary>
    /// Numbers the sequences of renderers (and their meshes) this object's culls found: unchanged while each cull
    /// found the same renderers in the same order, however they moved.
    /// </summary>
    internal int MembershipStamp { get; set; }

    /// <summary>The renderer table's read count when the renderer list was culled.</summary>
    internal int TableReads { get; set; } = -1;

    /// <summary>Forgets that the renderer list stands, before a cull writes it again.</summary>
    internal void ClearRendererStamps() => _rendererChanges = -1;

    private static bool SameView(in CullParams a, in CullParams b) =>
        ReferenceEquals(a.Camera, b.Camera) && a.CullingMask == b.CullingMask && a.Orthographic == b.Orthographic && a.Position == b.Position
        && a.DetailRatio == b.DetailRatio && a.View == b.View && a.Projection == b.Projection && SamePlanes(a.Frustum, b.Frustum);

    private static bool SamePlanes(in Frustum a, in Frustum b) =>
        a.Left == b.Left && a.Right == b.Right && a.Bottom == b.Bottom && a.Top == b.Top && a.Near == b.Near && a.Far == b.Far;

    internal void Clear()
    {
        LightList.Clear();
        InstancedList.Clear();
        MainLightIndex = -1;
        ClearShadows();
        ClearLighting();
    }
}
