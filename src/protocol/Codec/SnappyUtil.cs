using Snappier;

namespace PlexwireHelper;

/// <summary>
/// Snappy in the raw block format (a varint of the uncompressed length, then the elements; no framing chunks).
/// The announced length is checked before anything is allocated: against the caller's limit and against what the
/// bytes can expand to at all, so a few bytes announcing megabytes cost nothing. Every fault of the data, whatever
/// the library reports it as, comes out as <see cref="InvalidDataException"/>.
/// </summary>
public static class SnappyUtil
{
    public static byte[]? Compress(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return data;
        return Snappy.CompressToArray(data);
    }

    public static byte[]? Decompress(byte[]? data) => Decompress(data, PlexwireLimits.MaxDecompressedLength);

    /// <summary>The data decompressed; more than <paramref name="maxLength"/> bytes is refused.</summary>
    public static byte[]? Decompress(byte[]? data, long maxLength)
    {
        if (data is null || data.Length == 0)
            return data;
        int length;
        try
        {
            length = Snappy.GetUncompressedLength(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The Snappy payload's length is damaged: " + e.Message, e);
        }
        var expandable = MaxExpansion(data.Length);
        if (length < 0 || length > expandable)
            throw new InvalidDataException($"The Snappy payload of {data.Length} bytes announces {length} bytes; it can expand to {expandable} at most.");
        if (length > maxLength)
            throw new InvalidDataException($"The Snappy payload announces {length} bytes, more than the {maxLength} allowed.");
        var output = new byte[length];
        int written;
        try
        {
            written = Snappy.Decompress(data, output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The Snappy payload is damaged: " + e.Message, e);
        }
        if (written != length)
            throw new InvalidDataException($"The Snappy payload announces {length} bytes and holds {written}.");
        return output;
    }

    /// <summary>
    /// The most a block of this many bytes can expand to: the densest element is a copy of 64 bytes written in
    /// 3 bytes, and literals never expand.
    /// </summary>
    public static long MaxExpansion(int compressedLength) => ((long)compressedLength * 64 + 2) / 3;
}
