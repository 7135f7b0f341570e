namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

public static class SegmentCalculator
{
    public const long MinSegmentSize = 100000;

    /// <summary>
    /// Cuts a file into up to <paramref name="segmentCount"/> ranges of equal length (the last takes the rest),
    /// fewer when a range would be shorter than <see cref="MinSegmentSize"/>. A 0-byte file is one range 0 to 0,
    /// which reads to the end of the body.
    /// </summary>
    public static Segment[] GetSegments(int segmentCount, long remoteFileSize)
    {
        var n = Math.Max(1, segmentCount);
        while (n >= 2 && remoteFileSize / n < MinSegmentSize)
            n--;
        var length = remoteFileSize / n;
        var result = new Segment[n];
        for (var i = 0; i < n - 1; i++)
            result[i] = new Segment(i * length, (i + 1) * length);
        result[n - 1] = new Segment((n - 1) * length, remoteFileSize);
        return result;
    }
}
