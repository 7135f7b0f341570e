namespace Engine.Graphics;

/// <summary>What one cull found. The context reuses these objects: read them during the frame they were made.</summary>
public sealed partial class CullResults
{
    internal readonly List<VisibleRenderer> RendererList = new();
    internal readonly List<VisibleLight> LightList = new();
    internal readonly List<InstancedDraws.Batch> InstancedList = new();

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
