using AudioMiddleware;

namespace com.quillmoor.wwise;

/// <summary>A play request waiting in the manager's queue until its banks are loaded. Pooled.</summary>
public sealed class AudioPlayHandler
{
    public string? eventName;
    public AudioEmitter? in_emitter;

    /// <summary>Its banks are loaded: it plays when it reaches the head of the queue.</summary>
    public bool IsReady;

    /// <summary>Cancelled, or a bank failed: it is dropped, with callback false, at the head of the queue.</summary>
    public bool Disposed;

    public Action<bool>? play_callback;

    /// <summary>
    /// Changes every time the record goes back to the pool. Bank completions check it, so a load that ends after
    /// its request was dropped cannot mark the record's next request ready or failed.
    /// </summary>
    internal int Version;

    internal double QueuedAt;

    internal bool InPool;

    internal void Clear()
    {
        eventName = null;
        in_emitter = null;
        IsReady = false;
        Disposed = false;
        play_callback = null;
        QueuedAt = 0;
        Version++;
    }
}
