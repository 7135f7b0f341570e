using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// The MD5 of an attempt's temporary file, computed while its ranges arrive. MD5 is sequential, so each byte is
/// hashed once, as soon as every byte before it is written. One thread hashes (the attempt's own worker, which
/// otherwise would only wait for its ranges): it hashes the contiguous prefix straight from the page cache through
/// a window mapped over the file, and sleeps when it has caught up until a range writes again. On a fast link the
/// hash is the slowest part of a download, so nothing else runs on its thread: the receiving threads never hash
/// (one that stopped to would hold back its own range, the one the hash waits for), and no copy is read back.
/// </summary>
internal sealed class PrefixHasher : IDisposable
{
    // The bytes hashed per claim, and the span of file mapped at a time: the mapped pages count as the process's
    // memory while mapped, so the window stays small.
    private const int ChunkSize = 1024 * 1024;
    private const long WindowSize = 4 * 1024 * 1024;

    private readonly object m_lock = new();
    private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly SafeFileHandle m_file;
    private readonly FileSegment[] m_segments;
    private readonly SemaphoreSlim m_wake = new(0);
    private int m_waiting;
    private int m_head;
    private long m_claimed;
    private bool m_busy;
    private Exception? m_error;

    // Only the hashing thread (the one that set m_busy) touches the window.
    private MemoryMappedFile? m_map;
    private MemoryMappedViewAccessor? m_view;
    private long m_viewStart;
    private long m_viewEnd;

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
    /// A range wrote its next <paramref name="count"/> bytes: its position advances, and a hashing thread that
    /// waits for bytes is woken.
    /// </summary>
    public void Written(FileSegment segment, int count)
    {
        ArgumentNullException.ThrowIfNull(segment);
        segment.IncreaseStartPos(count);
        Wake();
    }

    /// <summary>Wakes the thread waiting in <see cref="HashOrWait"/>, if any (a range wrote or ended).</summary>
    public void Wake()
    {
        // A full fence after the caller's progress, paired with the one in HashOrWait before it looks again.
        if (Interlocked.Exchange(ref m_waiting, 0) == 1)
            m_wake.Release();
    }

    /// <summary>
    /// Hashes what is written past the prefix; when nothing is, waits up to <paramref name="timeout"/> ms for a
    /// range to write or end (<see cref="Wake"/>).
    /// </summary>
    public void HashOrWait(int timeout)
    {
        if (Drain())
            return;
        Interlocked.Exchange(ref m_waiting, 1);
        // Bytes written between the drain and the flag would wake nobody: look once more.
        if (!Drain())
            m_wake.Wait(timeout);
        Interlocked.Exchange(ref m_waiting, 0);
        // Releases that came after the wait ended would only wake the next wait early.
        while (m_wake.Wait(0))
        {
        }
    }

    /// <summary>Hashes what is written past the prefix, unless another thread is doing so.</summary>
    public void CatchUp() => Drain();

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

    public void Dispose()
    {
        CloseWindow();
        m_md5.Dispose();
        m_wake.Dispose();
    }

    /// <summary>Hashes the bytes written contiguously past the prefix; true when there were any.</summary>
    private bool Drain()
    {
        var hashed = false;
        var owner = false;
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
                            return false;
                        m_busy = owner = true;
                    }
                    var available = WrittenEnd() - m_claimed;
                    if (available <= 0)
                    {
                        m_busy = false;
                        return hashed;
                    }
                    from = m_claimed;
                    // Never across the end of a window: the windows start at multiples of their size.
                    count = (int)Math.Min(Math.Min(available, ChunkSize), WindowSize - (from % WindowSize));
                    m_claimed += count;
                }
                HashFromFile(from, count);
                hashed = true;
            }
        }
        catch (Exception e) when (owner)
        {
            CloseWindow();
            Fail(e);
            return false;
        }
    }

    /// <summary>Hashes <paramref name="count"/> bytes of the file from <paramref name="from"/>, through the window.</summary>
    private unsafe void HashFromFile(long from, int count)
    {
        // A mapped page past the end of the file faults the process instead of failing a read: the file must still
        // hold the bytes (nothing of ours shortens it, but it is looked at before every chunk all the same).
        var length = RandomAccess.GetLength(m_file);
        if (from + count > length)
            throw new IOException("The temporary file ends at " + length + ", before byte " + (from + count) + ".");
        if (m_view is null || from < m_viewStart || from + count > m_viewEnd)
            OpenWindow(from, length);
        byte* start = null;
        var handle = m_view!.SafeMemoryMappedViewHandle;
        handle.AcquirePointer(ref start);
        try
        {
            m_md5.AppendData(new ReadOnlySpan<byte>(start + m_view.PointerOffset + (from - m_viewStart), count));
        }
        finally
        {
            handle.ReleasePointer();
        }
    }

    private void OpenWindow(long from, long length)
    {
        CloseWindow();
        var start = from - (from % WindowSize);
        var end = Math.Min(start + WindowSize, length);
        m_map = MemoryMappedFile.CreateFromFile(m_file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        m_view = m_map.CreateViewAccessor(start, end - start, MemoryMappedFileAccess.Read);
        m_viewStart = start;
        m_viewEnd = end;
    }

    private void CloseWindow()
    {
        m_view?.Dispose();
        m_view = null;
        m_map?.Dispose();
        m_map = null;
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
