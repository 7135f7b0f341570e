using Snappier;

namespace PlexwireHelper;

/// <summary>
/// Snappy in the raw block format (a varint of the uncompressed length, then the elements; no framing chunks). The
/// announced length is checked against <see cref="PlexwireLimits.MaxDecompressedLength"/> before anything is allocated.
/// </summary>
public static class SnappyUtil
{
    public static byte[]? Compress(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return data;
        return Snappy.CompressToArray(data);
    }

    public static byte[]? Decompress(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return data;
        var length = Snappy.GetUncompressedLength(data);
        if (length > PlexwireLimits.MaxDecompressedLength)
            throw new InvalidDataException($"The Snappy payload announces {length} bytes, more than {PlexwireLimits.MaxDecompressedLength}.");
        return Snappy.DecompressToArray(data);
    }
}
