namespace com.quillmoor.wwise;

/// <summary>
/// Reuses play requests so that frequent UI sounds do not allocate: created on demand, cleared on release, at most
/// <see cref="MaxSize"/> kept. Releasing a record twice is an error, as it would hand it out twice.
/// </summary>
public sealed class AudioPlayHandlerPool
{
    public const int DefaultCapacity = 10;
    public const int MaxSize = 10000;

    private readonly Stack<AudioPlayHandler> _free = new(DefaultCapacity);

    public int CountInactive => _free.Count;

    public int CountAll { get; private set; }

    public AudioPlayHandler Get()
    {
        if (_free.TryPop(out var h))
        {
            h.InPool = false;
            return h;
        }
        CountAll++;
        return new AudioPlayHandler();
    }

    public void Release(AudioPlayHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.InPool)
            throw new InvalidOperationException("The play request was already released to the pool.");
        handler.Clear();
        if (_free.Count >= MaxSize)
        {
            CountAll--;
            return;
        }
        handler.InPool = true;
        _free.Push(handler);
    }

    public void Clear()
    {
        CountAll -= _free.Count;
        _free.Clear();
    }

    internal void Reset()
    {
        _free.Clear();
        CountAll = 0;
    }
}
