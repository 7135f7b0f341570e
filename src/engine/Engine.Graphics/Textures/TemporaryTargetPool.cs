/*
 * Recycles render textures so that passes asking for the same shape do not allocate each time. Get
 * takes a free texture or creates one and records it as handed out; Release files it under its
 * descriptor with the current frame number; EndFrame advances that number and disposes textures
 * left idle too long.
 */
namespace Engine.Graphics;

/// <summary>Render textures handed out by shape and taken back; those unused for a few frames are freed.</summary>
internal sealed class TemporaryTargetPool
{
    private const int KeepFrames = 3;
    private readonly GraphicsDevice _device;
    private readonly Dictionary<RenderTextureDescriptor, List<(RenderTexture Texture, long LastUsed)>> _free = new();
    /// <summary>
    /// Membership here is what lets Release ignore foreign textures and a second release of the
    /// same one.
    /// </summary>
    private readonly HashSet<RenderTexture> _out = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public TemporaryTargetPool(GraphicsDevice device)
    {
        _device = device;
    }

    public int FreeCount => _free.Values.Sum(l => l.Count);

    public RenderTexture Get(RenderTextureDescriptor descriptor)
    {
        // The name is not part of the shape, so a reused texture keeps the name it was created
        // with.
        var key = descriptor with { Name = null };
        if (_free.TryGetValue(key, out var list) && list.Count > 0)
        {
            // Takes the most recently released texture, which lets surplus ones age until EndFrame
            // frees them.
            var rt = list[^1].Texture;
            list.RemoveAt(list.Count - 1);
            _out.Add(rt);
            return rt;
        }
        var created = new RenderTexture(descriptor, _device);
        _out.Add(created);
        return created;
    }

    public void Release(RenderTexture texture)
    {
        if (!_out.Remove(texture) || texture.IsDestroyed)
            return;
        var key = texture.Descriptor with { Name = null, MsaaSamples = texture.Descriptor.MsaaSamples };
        if (!_free.TryGetValue(key, out var list))
            _free[key] = list = new();
        list.Add((texture, _frame));
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var list in _free.Values)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                // A texture released at frame 10 survives while the counter reads 11 to 13 and is
                // disposed when it reaches 14.
                if (_frame - list[i].LastUsed > KeepFrames)
                {
                    list[i].Texture.Dispose();
                    list.RemoveAt(i);
                }
            }
        }
    }

    public void Clear()
    {
        foreach (var list in _free.Values)
        {
            foreach (var (t, _) in list)
                t.Dispose();
        }
        _free.Clear();
        // Textures still handed out are forgotten, not disposed; releasing one later has no
        // effect.
        _out.Clear();
    }
}
