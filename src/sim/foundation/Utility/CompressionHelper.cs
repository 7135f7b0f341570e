using K4os.Compression.LZ4;

namespace Corvid.Utility;

/// <summary>
/// LZ4 block compression (no frame) with a raw-copy fall-back. The compressed form carries no marker and no
/// length: the receiver must know the uncompressed length from elsewhere.
/// </summary>
public static class CompressionHelper
{
    private const string CompressionFailed = "CompressionHelper: Compression failed, returning copy of input buffer.";

    // No LZ4 block expands data by more than 255 times its length; a longer claim is a bad input,
    // refused before it is allocated.
    private const int MaxExpansion = 256;

    private static readonly LZ4Level m_compressionLevel = LZ4Level.L00_FAST;

    public static byte[] Compress(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var dest = new byte[LZ4Codec.MaximumOutputSize(src.Length)];
        int length = LZ4Codec.Encode(src, 0, src.Length, dest, 0, dest.Length, m_compressionLevel);
        if (length < 0)
        {
            DLog.LogWarning(CompressionFailed);
            return (byte[])src.Clone();
        }

        return length == dest.Length ? dest : dest.AsSpan(0, length).ToArray();
    }

    /// <summary>The encoded length, or a negative value when the destination is too small.</summary>
    public static int Compress(byte[] src, int srcOffset, int srcLength, byte[] dest, int destOffset, int destLength) =>
        LZ4Codec.Encode(src, srcOffset, srcLength, dest, destOffset, destLength, m_compressionLevel);

    public static void Compress(byte[] src, out byte[] dest, out int destLength)
    {
        ArgumentNullException.ThrowIfNull(src);
        Compress(src, 0, src.Length, out dest, out destLength);
    }

    /// <summary><paramref name="dest"/> is a buffer of the maximum output size and is not trimmed.</summary>
    public static void Compress(byte[] src, int srcOffset, int srcLength, out byte[] dest, out int destLength)
    {
        ArgumentNullException.ThrowIfNull(src);
        dest = new byte[LZ4Codec.MaximumOutputSize(srcLength)];
        destLength = LZ4Codec.Encode(src, srcOffset, srcLength, dest, 0, dest.Length, m_compressionLevel);
        if (destLength < 0)
        {
            DLog.LogWarning(CompressionFailed);
            dest = src.AsSpan(srcOffset, srcLength).ToArray();
            destLength = srcLength;
        }
    }

    /// <summary>
    /// Decodes <paramref name="src"/> into a new array of exactly <paramref name="uncompressedLength"/> bytes.
    /// Returns null, with an error in the log, when the input does not decode to exactly that many bytes.
    /// </summary>
    public static byte[]? Decompress(byte[] src, int uncompressedLength)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (uncompressedLength < 0 || uncompressedLength > (long)src.Length * MaxExpansion + 64)
        {
            DLog.LogError("CompressionHelper: Decompression failed, uncompressed length " + uncompressedLength
                + " is not possible for " + src.Length + " compressed bytes.");
            return null;
        }

        LZ4Codec.Enforce32 = true;
        var dest = new byte[uncompressedLength];
        int decoded = LZ4Codec.Decode(src, 0, src.Length, dest, 0, dest.Length);

        // A short or corrupt block used to come back zero-padded as if it had decoded.
        if (decoded != uncompressedLength)
        {
            DLog.LogError("CompressionHelper: Decompression failed, decoded " + decoded + " of "
                + uncompressedLength + " bytes.");
            return null;
        }

        return dest;
    }
}
