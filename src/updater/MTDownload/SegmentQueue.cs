using System.Diagnostics.CodeAnalysis;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// The ranges one pass of an attempt still has to run, handed to its segment threads in file order: the bytes then
/// arrive roughly from the front of the file, so the running hash follows the network instead of waiting for the
/// last range.
/// </summary>
internal sealed class SegmentQueue
{
    private readonly FileSegment[] m_segments;
    private int m_next;

    public SegmentQueue(IEnumerable<FileSegment> segments) =>
        m_segments = segments.OrderBy(s => s.mInitialStartPos).ToArray();

    public int Count => m_segments.Length;

    public bool TryTake([NotNullWhen(true)] out FileSegment? segment)
    {
        var at = Interlocked.Increment(ref m_next) - 1;
        if (at >= m_segments.Length)
        {
            segment = null;
            return false;
        }
        segment = m_segments[at];
        return true;
    }
}
