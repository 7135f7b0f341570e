using System.IO.Compression;
using System.Security.Cryptography;
using Snappier;

namespace DevServer.Plexwire;

/// <summary>
/// The server's own reading and writing of Plexwire payloads: an encryption flag byte (0 plain, 1 = 16-byte IV and
/// AES-256-CBC) outside a compression flag byte (0 none, 1 gzip, 2 Snappy) outside the protobuf encoding, each
/// present only when the packet announces it; an empty encoding carries no flag. Written apart from the client's
/// codec on purpose, so the two check each other.
/// </summary>
public sealed class PayloadCodec
{
    private readonly byte[]? m_key;
    private readonly int m_maxExpanded;

    public PayloadCodec(byte[]? key, int maxExpanded = 16 * 1024 * 1024)
    {
        m_key = key;
        m_maxExpanded = maxExpanded;
    }

    public bool HasKey => m_key is not null;

    /// <summary>Strips the announced flags; a payload that cannot be read throws <see cref="InvalidDataException"/>.</summary>
    public byte[] Read(byte[] payload, bool encrypted, bool compressed)
    {
        if (payload.Length == 0)
            return payload;
        var inner = payload;
        if (encrypted)
        {
            inner = payload[0] switch
            {
                0 => payload[1..],
                1 => Decrypt(payload.AsSpan(1)),
                _ => throw new InvalidDataException($"Unknown encryption flag {payload[0]}."),
            };
        }
        if (!compressed || inner.Length == 0)
            return inner;
        return inner[0] switch
        {
            0 => inner[1..],
            1 => Gunzip(inner.AsSpan(1)),
            2 => Unsnappy(inner.AsSpan(1)),
            _ => throw new InvalidDataException($"Unknown compression flag {inner[0]}."),
        };
    }

    /// <summary>Adds the flags a packet with these announcements carries.</summary>
    public byte[] Write(byte[] body, bool announceEncrypt, bool encrypt, bool announceCompress, byte compression)
    {
        if (body.Length == 0)
            return body;
        var inner = body;
        if (announceCompress)
        {
            var packed = compression switch
            {
                1 => Gzip(body),
                2 => Snappy.CompressToArray(body),
                _ => body,
            };
            inner = [compression is 1 or 2 ? compression : (byte)0, .. packed];
        }
        if (!announceEncrypt)
            return inner;
        if (!encrypt)
            return [0, .. inner];
        if (m_key is null)
            throw new InvalidOperationException("No payload key is configured.");
        using var aes = Aes.Create();
        aes.Key = m_key;
        var iv = RandomNumberGenerator.GetBytes(16);
        return [1, .. iv, .. aes.EncryptCbc(inner, iv)];
    }

    private byte[] Decrypt(ReadOnlySpan<byte> data)
    {
        if (m_key is null)
            throw new InvalidDataException("An encrypted payload arrived, but no payload key is configured.");
        if (data.Length < 32 || data.Length % 16 != 0)
            throw new InvalidDataException($"An encrypted payload of {data.Length} bytes is not an IV and whole blocks.");
        using var aes = Aes.Create();
        aes.Key = m_key;
        try
        {
            return aes.DecryptCbc(data[16..], data[..16]);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("An encrypted payload did not decrypt: " + e.Message, e);
        }
    }

    private static byte[] Gzip(byte[] body)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(body);
        return output.ToArray();
    }

    // The output is gathered in chunks that together never pass the limit, so a bomb costs about the limit
    // before it is refused instead of a doubling buffer's two to three times that.
    private byte[] Gunzip(ReadOnlySpan<byte> data)
    {
        using var input = new MemoryStream(data.ToArray());
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        var chunks = new List<byte[]>();
        byte[] current = [];
        var used = 0;
        var total = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (used == current.Length)
            {
                // Only a byte more tells whether another chunk is needed.
                if (gzip.Read(probe) == 0)
                    break;
                if (total >= m_maxExpanded)
                    throw new InvalidDataException($"A gzip payload expands beyond {m_maxExpanded} bytes.");
                current = new byte[Math.Min(m_maxExpanded - total, Math.Clamp(total, 4096, 1024 * 1024))];
                chunks.Add(current);
                current[0] = probe[0];
                used = 1;
                total++;
                continue;
            }
            var read = gzip.Read(current, used, current.Length - used);
            if (read == 0)
                break;
            used += read;
            total += read;
        }
        var output = new byte[total];
        var at = 0;
        foreach (var chunk in chunks)
        {
            var length = Math.Min(chunk.Length, total - at);
            chunk.AsSpan(0, length).CopyTo(output.AsSpan(at));
            at += length;
        }
        return output;
    }

    private byte[] Unsnappy(ReadOnlySpan<byte> data)
    {
        var length = Snappy.GetUncompressedLength(data);
        if (length > m_maxExpanded)
            throw new InvalidDataException($"A Snappy payload announces {length} bytes, more than {m_maxExpanded}.");
        return Snappy.DecompressToArray(data);
    }
}
