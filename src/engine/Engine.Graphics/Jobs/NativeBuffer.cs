using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>Whether a new native buffer's memory is zeroed or left as it comes.</summary>
public enum NativeBufferOptions
{
    Uninitialized,
    Clear,
}

/// <summary>
/// A fixed-length array of plain values in unmanaged memory that lives until disposed, so jobs on worker threads
/// can read and write it without the garbage collector moving it. Workers may write different elements at once;
/// the main thread must complete a job before it touches a buffer the job uses.
/// </summary>
public sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T* _data;

    public NativeBuffer(int length, NativeBufferOptions options = NativeBufferOptions.Clear)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        var bytes = (nuint)Math.Max(1, length) * (nuint)sizeof(T);
        _data = (T*)(options == NativeBufferOptions.Clear ? NativeMemory.AllocZeroed(bytes) : NativeMemory.Alloc(bytes));
    }

    public NativeBuffer(ReadOnlySpan<T> values)
        : this(values.Length, NativeBufferOptions.Uninitialized) => values.CopyTo(AsSpan());

    public int Length { get; }

    public bool IsCreated => _data is not null;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
                throw new IndexOutOfRangeException($"Index {index} is outside the native buffer of {Length}.");
            return ref Data[index];
        }
    }

    private T* Data => _data is not null ? _data : throw new ObjectDisposedException(nameof(NativeBuffer<T>), "The native buffer has been disposed.");

    public Span<T> AsSpan() => new(Data, Length);

    public void CopyFrom(ReadOnlySpan<T> source) => source.CopyTo(AsSpan());

    public void CopyTo(Span<T> destination) => AsSpan().CopyTo(destination);

    /// <summary>
    /// Replaces <paramref name="buffer"/> with a new one of <paramref name="length"/> elements that starts with the
    /// old contents (what the old one did not have is uninitialised), and frees the old one.
    /// </summary>
    public static void Resize(ref NativeBuffer<T>? buffer, int length)
    {
        var grown = new NativeBuffer<T>(length, NativeBufferOptions.Uninitialized);
        if (buffer is { IsCreated: true })
        {
            var keep = Math.Min(buffer.Length, length);
            buffer.AsSpan()[..keep].CopyTo(grown.AsSpan());
            buffer.Dispose();
        }
        buffer = grown;
    }

    public void Dispose()
    {
        if (_data is null)
            return;
        NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer()
    {
        if (_data is not null)
            NativeMemory.Free(_data);
    }
}
