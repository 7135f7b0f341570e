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

    /// <summary>
    /// Cuts each range into consecutive pieces of at most <paramref name="maxLength"/> bytes (equal within the
    /// range), in file order; ranges that fit, and the open range of a 0-byte file, stay whole.
    /// </summary>
    public static Segment[] GetPieces(Segment[] ranges, long maxLength)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        var result = new List<Segment>(ranges.Length);
        foreach (var range in ranges)
        {
            var length = range.EndPosition - range.StartPosition;
            var count = length <= maxLength ? 1 : (int)((length + maxLength - 1) / maxLength);
            var step = length / count;
            for (var i = 0; i < count; i++)
            {
                var start = range.StartPosition + (i * step);
                result.Add(new Segment(start, i == count - 1 ? range.EndPosition : start + step));
            }
        }
        return result.ToArray();
    }
}
