using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// The MD5 of an attempt's temporary file, computed while its ranges arrive. MD5 is sequential, so each byte is
/// hashed once, as soon as every byte before it is written: a range writing at the end of the hashed prefix hashes
/// its own buffer; bytes written further on (other ranges, bytes resumed from an earlier run) are read back from
/// the file once the prefix reaches them. One thread hashes at a time; the others only record their progress.
/// </summary>
internal sealed class PrefixHasher : IDisposable
{
    private const int ChunkSize = 256 * 1024;

    private readonly object m_lock = new();
    private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly SafeFileHandle m_file;
    private readonly FileSegment[] m_segments;
    private int m_head;
    private long m_claimed;
    private bool m_busy;
    private Exception? m_error;

    /// <param name="segments">The attempt's ranges in file order, each starting where the one before ends.</param>
    public PrefixHasher(SafeFileHandle file, FileSegment[] segments)
    {
        m_file = file ?? throw new ArgumentNullException(nameof(file));
        m_segments = segments ?? throw new ArgumentNullException(nameof(segments));
    }

    /// <summary>Bytes hashed so far (or being hashed).</summary>
    public long Hashed
    {
        get
        {
            lock (m_lock)
                return m_claimed;
        }
    }

    /// <summary>
    /// A range wrote <paramref name="data"/> at <paramref name="offset"/>, its next byte: its position advances,
    /// and when the bytes extend the prefix they are hashed here.
    /// </summary>
    public void Written(FileSegment segment, long offset, ReadOnlySpan<byte> data)
    {
        lock (m_lock)
        {
            segment.IncreaseStartPos(data.Length);
            if (m_busy || offset != m_claimed)
                return;
            m_busy = true;
            m_claimed += data.Length;
        }
        try
        {
            m_md5.AppendData(data);
        }
        catch (Exception e)
        {
            Fail(e);
            throw;
        }
        Drain(owner: true);
    }

    /// <summary>Hashes what is written past the prefix, unless another thread is doing so.</summary>
    public void CatchUp() => Drain(owner: false);

    /// <summary>The hash of the prefix, which must cover <paramref name="length"/> bytes; none when it does not.</summary>
    public string? Finish(long length)
    {
        CatchUp();
        lock (m_lock)
        {
            if (m_error is not null)
                throw new IOException("The downloaded bytes could not be hashed.", m_error);
            if (m_busy || m_claimed != length)
                return null;
        }
        return Convert.ToHexStringLower(m_md5.GetHashAndReset());
    }

    public void Dispose() => m_md5.Dispose();

    private void Drain(bool owner)
    {
        byte[]? buffer = null;
        try
        {
            while (true)
            {
                long from;
                int count;
                lock (m_lock)
                {
                    if (!owner)
                    {
                        if (m_busy || m_error is not null)
                            return;
                        m_busy = owner = true;
                    }
                    var available = WrittenEnd() - m_claimed;
                    if (available <= 0)
                    {
                        m_busy = false;
                        return;
                    }
                    from = m_claimed;
                    count = (int)Math.Min(available, ChunkSize);
                    m_claimed += count;
                }
                buffer ??= ArrayPool<byte>.Shared.Rent(ChunkSize);
                var done = 0;
                while (done < count)
                {
                    var n = RandomAccess.Read(m_file, buffer.AsSpan(done, count - done), from + done);
                    if (n <= 0)
                        throw new IOException("The temporary file ends before byte " + (from + done) + ".");
                    done += n;
                }
                m_md5.AppendData(buffer, 0, count);
            }
        }
        catch (Exception e) when (owner)
        {
            Fail(e);
        }
        finally
        {
            if (buffer is not null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Fail(Exception e)
    {
        lock (m_lock)
        {
            m_error ??= e;
            m_busy = false;
        }
    }

    /// <summary>Under the lock: the end of the bytes written contiguously from the start of the prefix's range.</summary>
    private long WrittenEnd()
    {
        while (m_head < m_segments.Length - 1 && m_segments[m_head].mEndPos > 0 && m_claimed >= m_segments[m_head].mEndPos)
            m_head++;
        return m_head < m_segments.Length ? m_segments[m_head].mStartPos : m_claimed;
    }
}
