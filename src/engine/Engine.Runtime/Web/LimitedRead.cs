/*
 * Presents the next limit bytes of a stream, from its current position, as a forward-only stream.
 * Each read lowers _left, and at zero reads return 0, the usual end-of-stream sign. Disposing this
 * wrapper leaves the inner stream open for its owner to close.
 */
namespace Engine;

/// <summary>Reads at most a number of bytes from a stream, for byte ranges of local files.</summary>
internal sealed class LimitedRead(Stream inner, long limit) : Stream
{
    private long _left = limit;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_left <= 0)
            return 0;
        // The cast can't overflow, as the minimum is at most the buffer's length. With 100 bytes
        // left, a 65536-byte buffer is cut to 100.
        var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
        _left -= n;
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_left <= 0)
            return 0;
        var n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _left)], cancellationToken).ConfigureAwait(false);
        // Subtracts what actually arrived, since a read may return less than asked.
        _left -= n;
        return n;
    }

    /// <summary>
    /// Forwards to the Memory overload so the limit applies here too.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
