using System.Buffers;
using System.Security.Cryptography;

namespace Quillmoor.Core.Utilities;

/// <summary>Digests of files and byte arrays as lower-case hexadecimal text. Stateless; safe on worker threads.</summary>
public static class CryptoUtility
{
    private const int BufferSize = 1 << 20;

    /// <summary>
    /// The file's MD5 (32 characters) or SHA-1 (40 characters). The file is only read: its attributes are left as
    /// they are, so a file the process may read but not change can still be verified.
    /// </summary>
    public static string GetHash(string path, HashType type)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(Algorithm(type));
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, BufferSize)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> digest = stackalloc byte[20];
        var length = hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest[..length]);
    }

    public static string GetHash(byte[] bytes, HashType type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
#pragma warning disable CA5350, CA5351 // integrity checks of downloaded files against published digests, not security
        return Convert.ToHexStringLower(type == HashType.MD5 ? MD5.HashData(bytes) : SHA1.HashData(bytes));
#pragma warning restore CA5350, CA5351
    }

    private static HashAlgorithmName Algorithm(HashType type) => type == HashType.MD5 ? HashAlgorithmName.MD5 : HashAlgorithmName.SHA1;
}
