namespace Engine.Graphics;

/// <summary>
/// What a render function gets: the command list to record into (run right after the function returns, after the
/// pass's attachments are bound), the render context, the physical resources behind handles and temporary arrays.
/// </summary>
public sealed class PassContext
{
    private readonly RenderGraph _graph;

    internal PassContext(RenderGraph graph)
    {
        _graph = graph;
    }

    public CommandList Commands { get; private set; } = null!;

    public RenderContext RenderContext { get; private set; } = null!;

    internal void Begin(RenderContext context, CommandList commands)
    {
        RenderContext = context;
        Commands = commands;
    }

    /// <summary>The texture behind a handle while the pass runs; none for the screen.</summary>
    public RenderTexture? Texture(TextureHandle handle) => handle.IsValid ? _graph.TextureOf(handle.Index) : null;

    /// <summary>The handle as a target to bind or blit into (the screen for a back buffer that is the screen).</summary>
    public RenderTargetIdentifier Target(TextureHandle handle) => handle.IsValid ? _graph.TargetOf(handle.Index) : RenderTargetIdentifier.None;

    public GraphicsBuffer? Buffer(BufferHandle handle) => handle.IsValid ? _graph.BufferOf(handle.Index) : null;

    /// <summary>An array of exactly <paramref name="length"/> elements, good until the pass ends (contents are old).</summary>
    public T[] TempArray<T>(int length) where T : struct => ((TempArrays<T>)_graph.Temp<T>()).Rent(length);
}
