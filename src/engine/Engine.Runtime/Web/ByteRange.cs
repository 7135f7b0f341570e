using System.Globalization;

namespace Engine;

/// <summary>One range of a "Range: bytes=..." header: "a-b", "a-" or the suffix form "-n".</summary>
internal readonly record struct ByteRange(long? Start, long? End)
{
    public static bool TryParse(string header, out ByteRange range)
    {
        range = default;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return false;
        text = text[6..].Trim();
        // Several ranges would need a multipart answer; like many servers, answer those with the whole body.
        if (text.Contains(','))
            return false;
        var dash = text.IndexOf('-');
        if (dash < 0)
            return false;
        var a = text[..dash].Trim();
        var b = text[(dash + 1)..].Trim();
        long? start = null, end = null;
        if (a.Length > 0)
        {
            if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                return false;
            start = s;
        }
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var e))
                return false;
            end = e;
        }
        if (start is null && end is null || start is not null && end is not null && end < start)
            return false;
        range = new ByteRange(start, end);
        return true;
    }

    /// <summary>The first byte and count within a body of <paramref name="length"/> bytes; false when none of it lies inside.</summary>
    public bool TryResolve(long length, out long first, out long count)
    {
        first = 0;
        count = 0;
        if (Start is null)
        {
            // "-n": the last n bytes.
            var n = Math.Min(End!.Value, length);
            if (n <= 0)
                return false;
            first = length - n;
            count = n;
            return true;
        }
        if (Start.Value >= length)
            return false;
        first = Start.Value;
        // An end past the body is clamped to its last byte.
        var last = End is { } e ? Math.Min(e, length - 1) : length - 1;
        count = last - first + 1;
        return true;
    }
}
