namespace Engine.Graphics;

/// <summary>
/// Transforms that a job reads. Transforms belong to the main thread, so scheduling a job takes a snapshot of their
/// world poses there and workers read only the snapshot. Changing the list first completes a job still reading it.
/// </summary>
public sealed class TransformSnapshotArray : IDisposable
{
    private Transform?[] _transforms;
    private NativeBuffer<TransformSnapshot>? _snapshot;
    private JobFence _reader;

    public TransformSnapshotArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _transforms = new Transform?[capacity];
    }

    public int Length { get; private set; }

    public int Capacity => _transforms.Length;

    public bool IsCreated => _transforms is not null && !_disposed;

    private bool _disposed;

    public Transform? this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException($"Index {index} is outside the {Length} transforms.");
            return _transforms[index];
        }
        set
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException($"Index {index} is outside the {Length} transforms.");
            _reader.Complete();
            _transforms[index] = value;
        }
    }

    public void Add(Transform? transform)
    {
        _reader.Complete();
        if (Length == _transforms.Length)
            Array.Resize(ref _transforms, Math.Max(4, _transforms.Length * 2));
        _transforms[Length++] = transform;
    }

    /// <summary>Removes an entry by moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)Length)
            throw new IndexOutOfRangeException($"Index {index} is outside the {Length} transforms.");
        _reader.Complete();
        _transforms[index] = _transforms[--Length];
        _transforms[Length] = null;
    }

    /// <summary>Reads every transform's pose (main thread); destroyed transforms read as not valid.</summary>
    internal NativeBuffer<TransformSnapshot> TakeSnapshot(JobFence reader)
    {
        _reader.Complete();
        if (_snapshot is null || _snapshot.Length < Length)
        {
            _snapshot?.Dispose();
            _snapshot = new NativeBuffer<TransformSnapshot>(Math.Max(Length, _transforms.Length), NativeBufferOptions.Uninitialized);
        }
        var span = _snapshot.AsSpan();
        for (var i = 0; i < Length; i++)
        {
            var t = _transforms[i];
            span[i] = t.IsAlive() ? new TransformSnapshot(t!.Position, t.Rotation, t.LossyScale, true) : default;
        }
        _reader = reader;
        return _snapshot;
    }

    internal void SetReader(JobFence reader) => _reader = reader;

    public void Dispose()
    {
        if (_disposed)
            return;
        _reader.Complete();
        _snapshot?.Dispose();
        _snapshot = null;
        Array.Clear(_transforms);
        Length = 0;
        _disposed = true;
    }
}
