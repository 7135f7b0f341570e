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

    internal void Clear()
    {
        RendererList.Clear();
        LightList.Clear();
        InstancedList.Clear();
        MainLightIndex = -1;
        ClearShadows();
        ClearLighting();
    }
}
