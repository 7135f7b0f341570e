using System.Buffers.Binary;
using System.IO.Compression;

namespace PlexwireHelper;

/// <summary>gzip (RFC 1952) at compression level 6; decompression refuses output beyond <see cref="PlexwireLimits.MaxDecompressedLength"/>.</summary>
public static class GZipUtil
{
    // Deflate never packs more than about 1032 output bytes into one input byte.
    private const long MaxRatio = 1032;
    private const int MinChunk = 4096;
    private const int MaxChunk = 1024 * 1024;

    private static readonly ZLibCompressionOptions s_options = new() { CompressionLevel = 6 };

    public static byte[]? Compress(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return data;
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, s_options, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    public static byte[]? Decompress(byte[]? data) => Decompress(data, PlexwireLimits.MaxDecompressedLength);

    /// <summary>
    /// The data decompressed; more than <paramref name="limit"/> bytes is refused. The output is gathered in chunks
    /// that never add up to more than the limit, so a bomb costs about the limit before it is refused, not the
    /// doubling buffer's two to three times that.
    /// </summary>
    public static byte[]? Decompress(byte[]? data, long limit)
    {
        if (data is null || data.Length == 0)
            return data;
        var cap = (int)Math.Clamp(limit, 0, Array.MaxLength);
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        var chunks = new List<byte[]>();
        var chunk = new byte[FirstChunkLength(data, cap)];
        var used = 0;
        var total = 0L;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (used == chunk.Length)
            {
                // A full chunk: only a byte more decides whether another is needed, so output that ends exactly
                // at the trailer's size (the usual case) is read into one array that is returned as it is.
                if (gzip.Read(probe) == 0)
                    break;
                if (total >= cap)
                    throw new InvalidDataException($"The gzip payload expands beyond {limit} bytes.");
                chunks.Add(chunk);
                chunk = new byte[(int)Math.Min(cap - total, Math.Clamp(total, MinChunk, MaxChunk))];
                chunk[0] = probe[0];
                used = 1;
                total++;
                continue;
            }
            var read = gzip.Read(chunk, used, chunk.Length - used);
            if (read == 0)
                break;
            used += read;
            total += read;
        }
        if (chunks.Count == 0 && used == chunk.Length)
            return chunk;
        var result = new byte[total];
        var at = 0;
        foreach (var full in chunks)
        {
            full.CopyTo(result, at);
            at += full.Length;
        }
        chunk.AsSpan(0, used).CopyTo(result.AsSpan(at));
        return result;
    }

    // The trailer's size (of the last member, modulo 2^32) is only a hint: it is trusted as far as the limit and
    // what the payload can expand to at all.
    private static int FirstChunkLength(byte[] data, int cap)
    {
        if (data.Length >= 18)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
            if (size <= cap && size <= data.Length * MaxRatio)
                return (int)size;
        }
        return (int)Math.Min(cap, Math.Clamp(data.Length * 4L, MinChunk, MaxChunk));
    }
}
