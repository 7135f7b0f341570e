using System.Buffers;

namespace Corvid.Utility.Buffer;

/// <summary>
/// A growable array with a write position. The views it hands out point into its array, so they stop showing
/// the writer's data after a growth and they see the zeroing of <see cref="Clear"/>.
/// </summary>
public sealed class ByteBufferWriter<T> : IBufferWriter<T>
{
    public const int DefaultInitialBufferSize = 256;
    public const int ArrayMaxLength = 0x7FFFFFC7;

    private T[] _buffer;
    private int _index;

    public ByteBufferWriter()
    {
        _buffer = [];
    }

    public ByteBufferWriter(int initialCapacity)
    {
        if (initialCapacity <= 0)
        {
            throw new ArgumentException("The initial capacity must be positive.", nameof(initialCapacity));
        }

        _buffer = new T[initialCapacity];
    }

    public ReadOnlyMemory<T> WrittenMemory => _buffer.AsMemory(0, _index);

    public ReadOnlySpan<T> WrittenSpan => _buffer.AsSpan(0, _index);

    public int WrittenCount => _index;

    public int Capacity => _buffer.Length;

    public int FreeCapacity => _buffer.Length - _index;

    /// <summary>The backing array itself; only the first <see cref="WrittenCount"/> elements are data.</summary>
    public T[] GetBuffer() => _buffer;

    /// <summary>Zeroes the written elements and rewinds; the capacity stays, so a reused writer keeps its growth.</summary>
    public void Clear()
    {
        _buffer.AsSpan(0, _index).Clear();
        _index = 0;
    }

    public void Advance(int count)
    {
        if (count < 0)
        {
            throw new ArgumentException("The count must not be negative.", nameof(count));
        }

        if (_index > _buffer.Length - count)
        {
            throw new InvalidOperationException();
        }

        _index += count;
    }

    public Memory<T> GetMemory(int sizeHint = 0)
    {
        CheckAndResizeBuffer(sizeHint);
        return _buffer.AsMemory(_index);
    }

    public Span<T> GetSpan(int sizeHint = 0)
    {
        CheckAndResizeBuffer(sizeHint);
        return _buffer.AsSpan(_index);
    }

    private void CheckAndResizeBuffer(int sizeHint)
    {
        if (sizeHint < 0)
        {
            throw new ArgumentException("The size hint must not be negative.", nameof(sizeHint));
        }

        if (sizeHint == 0)
        {
            sizeHint = 1;
        }

        if (sizeHint <= FreeCapacity)
        {
            return;
        }

        int currentLength = _buffer.Length;

        // At least double, and give an empty writer a useful first size.
        int growBy = Math.Max(sizeHint, currentLength);
        if (currentLength == 0)
        {
            growBy = Math.Max(growBy, DefaultInitialBufferSize);
        }

        int newSize = currentLength + growBy;
        if ((uint)newSize > int.MaxValue)
        {
            uint needed = (uint)(currentLength - FreeCapacity + sizeHint);
            if (needed > ArrayMaxLength)
            {
                throw new OutOfMemoryException("The buffer cannot grow past " + ArrayMaxLength + " elements.");
            }

            newSize = ArrayMaxLength;
        }

        Array.Resize(ref _buffer, newSize);
    }
}
