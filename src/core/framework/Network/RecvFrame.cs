using System.Buffers;

namespace Quillmoor.Framework.Network;

/// <summary>
/// One received frame body: the first <see cref="Length"/> bytes of <see cref="Buffer"/>. A pooled buffer was rented
/// from <see cref="ArrayPool{T}.Shared"/> by the processor that cut the frame and goes back there once the frame
/// is dispatched or dropped, so the body is only valid until then.
/// </summary>
public readonly struct RecvFrame
{
    public RecvFrame(byte[] buffer, int length, bool pooled)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        Buffer = buffer;
        Length = length;
        Pooled = pooled;
    }

    /// <summary>A frame whose body is the whole array, which is not pooled.</summary>
    public RecvFrame(byte[] body)
        : this(body, body?.Length ?? 0, false)
    {
    }

    public byte[] Buffer { get; }

    public int Length { get; }

    public bool Pooled { get; }

    public ReadOnlyMemory<byte> Body => Buffer.AsMemory(0, Length);

    /// <summary>The body as an array of its own length: the buffer itself where it is one, else a copy.</summary>
    public byte[] ToBodyArray() => !Pooled && Length == Buffer.Length ? Buffer : Buffer.AsSpan(0, Length).ToArray();

    /// <summary>Gives a pooled buffer back; the frame must not be read afterwards.</summary>
    public void Release()
    {
        if (Pooled)
            ArrayPool<byte>.Shared.Return(Buffer);
    }
}
