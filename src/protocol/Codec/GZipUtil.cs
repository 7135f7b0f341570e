using System.IO.Compression;

namespace PlexwireHelper;

/// <summary>gzip (RFC 1952) at compression level 6; decompression refuses output beyond <see cref="PlexwireLimits.MaxDecompressedLength"/>.</summary>
public static class GZipUtil
{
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

    /// <summary>The data decompressed; more than <paramref name="limit"/> bytes is refused.</summary>
    public static byte[]? Decompress(byte[]? data, long limit)
    {
        if (data is null || data.Length == 0)
            return data;
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[512];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > limit)
                throw new InvalidDataException($"The gzip payload expands beyond {limit} bytes.");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}
