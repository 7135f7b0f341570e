namespace Engine.Graphics;

/// <summary>
/// Declares what one render-graph pass uses. The screen (an imported back buffer that is the default framebuffer)
/// can only be written as the single colour attachment of a pass without a texture depth: it cannot be sampled,
/// and GL cannot combine it with texture attachments. A pass never samples what it draws into (a depth attachment it
/// only reads may be sampled).
/// </summary>
public readonly struct PassBuilder<TData> : IDisposable where TData : class, new()
{
    private readonly RenderGraph _graph;
    private readonly RenderGraphPass<TData> _pass;

    internal PassBuilder(RenderGraph graph, RenderGraphPass<TData> pass)
    {
        _graph = graph;
        _pass = pass;
    }

    public TextureHandle ReadTexture(TextureHandle texture)
    {
        ref var r = ref _graph.Get(texture.Index, false);
        if (r.IsBackBuffer)
            throw new InvalidOperationException($"Pass '{_pass.Name}': the screen cannot be read; draw into a texture and copy it to the screen.");
        if (IsDrawnInto(texture.Index))
            throw FeedbackLoop(texture);
        _pass.AddRead(texture.Index);
        if (!_pass.Sampled.Contains(texture.Index))
            _pass.Sampled.Add(texture.Index);
        return texture;
    }

    // A texture sampled while it is attached and written is a GL feedback loop: what the pass reads is undefined.
    private bool IsDrawnInto(int index)
    {
        for (var i = 0; i < 8; i++)
        {
            if (_pass.ColorAttachments[i] == index)
                return true;
        }
        return _pass.DepthAttachment == index && _pass.Writes.Contains(index);
    }

    private InvalidOperationException FeedbackLoop(TextureHandle texture) =>
        new($"Pass '{_pass.Name}': texture {texture.Index} would be sampled while the pass draws into it; copy it first (a GL feedback loop).");

    public TextureHandle WriteTexture(TextureHandle texture)
    {
        _graph.Get(texture.Index, false);
        _pass.AddWrite(texture.Index);
        return texture;
    }

    public TextureHandle ReadWriteTexture(TextureHandle texture) => WriteTexture(ReadTexture(texture));

    /// <summary>Draws into the texture as colour attachment <paramref name="index"/> (it is bound before the pass runs).</summary>
    public TextureHandle UseColorBuffer(TextureHandle texture, int index)
    {
        if ((uint)index >= 8u)
            throw new ArgumentOutOfRangeException(nameof(index), "Colour attachments are 0 to 7.");
        ref var r = ref _graph.Get(texture.Index, false);
        if (r.IsBackBuffer)
        {
            var others = _pass.DepthAttachment >= 0;
            for (var i = 0; i < 8; i++)
                others |= i != index && _pass.ColorAttachments[i] >= 0;
            if (others)
                throw new InvalidOperationException($"Pass '{_pass.Name}': the screen can only be the single colour attachment, without texture attachments.");
        }
        else
            CheckNoScreen();
        if (_pass.Sampled.Contains(texture.Index))
            throw FeedbackLoop(texture);
        _pass.ColorAttachments[index] = texture.Index;
        _pass.AddRead(texture.Index);
        _pass.AddWrite(texture.Index);
        return texture;
    }

    public TextureHandle UseDepthBuffer(TextureHandle texture, DepthAccess access)
    {
        _graph.Get(texture.Index, false);
        CheckNoScreen();
        if ((access & DepthAccess.Write) != 0 && _pass.Sampled.Contains(texture.Index))
            throw FeedbackLoop(texture);
        _pass.DepthAttachment = texture.Index;
        if ((access & DepthAccess.Write) != 0)
            _pass.AddWrite(texture.Index);
        _pass.AddRead(texture.Index);
        return texture;
    }

    /// <summary>A texture that lives for this pass only.</summary>
    public TextureHandle CreateTransientTexture(in TextureDescription description)
    {
        var h = _graph.CreateTexture(description);
        _graph.Get(h.Index, false).TransientPass = _pass.Index;
        _pass.AddWrite(h.Index);
        _pass.AddRead(h.Index);
        return h;
    }

    public BufferHandle ReadBuffer(BufferHandle buffer)
    {
        _graph.Get(buffer.Index, true);
        _pass.AddRead(buffer.Index);
        return buffer;
    }

    public BufferHandle WriteBuffer(BufferHandle buffer)
    {
        _graph.Get(buffer.Index, true);
        _pass.AddWrite(buffer.Index);
        return buffer;
    }

    public BufferHandle CreateTransientBuffer(int count, int stride, bool structured = true, string? name = null)
    {
        var h = _graph.CreateBuffer(count, stride, structured, name);
        _graph.Get(h.Index, true).TransientPass = _pass.Index;
        _pass.AddWrite(h.Index);
        _pass.AddRead(h.Index);
        return h;
    }

    /// <summary>Notes that the pass draws a renderer list (lists need no allocation, so this only documents it).</summary>
    public RendererListHandle UseRendererList(RendererListHandle list) => list;

    /// <summary>The pass runs even when nobody reads what it writes (it sets globals, or writes outside the graph).</summary>
    public void NeverCull() => _pass.NeverCull = true;

    public void AllowPassCulling(bool allow) => _pass.NeverCull = !allow;

    /// <summary>What the pass records when it runs. Use a static lambda: the pass's data comes in as the first argument.</summary>
    public void SetRenderFunc(Action<TData, PassContext> function) => _pass.Function = function ?? throw new ArgumentNullException(nameof(function));

    public void Dispose()
    {
    }

    private void CheckNoScreen()
    {
        for (var i = 0; i < 8; i++)
        {
            var a = _pass.ColorAttachments[i];
            if (a >= 0 && _graph.Get(a, false).IsBackBuffer)
                throw new InvalidOperationException($"Pass '{_pass.Name}': the screen can only be the single colour attachment, without texture attachments.");
        }
    }
}
