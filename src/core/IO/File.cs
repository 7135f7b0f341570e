using System.Security.Cryptography;
using System.Text;
using Quillmoor.Core.Security.Cryptography;

namespace Quillmoor.Core.IO;

/// <summary>
/// Whole files in the enciphered layout: a 32-byte key, a 32-bit block counter, a 12-byte nonce, the payload length
/// (signed 64-bit, little-endian) and the payload XORed with the ChaCha20 keystream of those parameters. The
/// parameters travel in the header, so this keeps contents from being read as plain text; it protects no secret.
/// </summary>
public static class File
{
    /// <summary>Bytes before the payload.</summary>
    public const int HeaderSize = 56;

    private static readonly UTF8Encoding utf8Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the bytes enciphered; the caller's array is left as it was.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var payload = (byte[])bytes.Clone();
        var header = FileHeader.CreateRandom();
        new ChaCha20(header.key, header.blockCounter, header.nonce).EncryptOrDecrypt(payload);

        // Written beside the target and moved over it, so a crash mid-write leaves the old file whole.
        var full = Path.GetFullPath(path);
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new BinaryWriter(stream))
            {
                header.Write(writer);
                writer.Write((long)payload.Length);
                writer.Write(payload);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string contents) => WriteAllText(path, contents, utf8Encoding);

    public static void WriteAllText(string path, string contents, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentNullException.ThrowIfNull(encoding);
        WriteAllBytes(path, encoding.GetBytes(contents));
    }

    /// <summary>
    /// Reads and deciphers a file. A file whose length field does not match its payload is refused with an
    /// <see cref="InvalidDataException"/> instead of handing back keystream bytes as content.
    /// </summary>
    public static byte[] ReadAllBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!System.IO.File.Exists(path))
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length < HeaderSize)
            throw new InvalidDataException($"'{path}' is too short for an enciphered file ({stream.Length} bytes).");
        using var reader = new BinaryReader(stream);
        var header = FileHeader.Read(reader);
        var length = reader.ReadInt64();
        if (length < 0 || length != stream.Length - HeaderSize)
            throw new InvalidDataException($"'{path}' is damaged or not an enciphered file: it announces {length} payload bytes but holds {stream.Length - HeaderSize}.");
        if (length > Array.MaxLength)
            throw new InvalidDataException($"'{path}' is too large to read into memory.");
        var data = new byte[length];
        stream.ReadExactly(data);
        new ChaCha20(header.key, header.blockCounter, header.nonce).EncryptOrDecrypt(data);
        return data;
    }

    public static string ReadAllText(string path) => ReadAllText(path, utf8Encoding);

    public static string ReadAllText(string path, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(ReadAllBytes(path));
    }

    public static bool Exists(string path) => System.IO.File.Exists(path);

    public static void Copy(string source, string destination) => System.IO.File.Copy(source, destination);

    public static void Copy(string source, string destination, bool overwrite) => System.IO.File.Copy(source, destination, overwrite);

    private static void TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The cipher parameters at the head of a file.</summary>
    public struct FileHeader
    {
#pragma warning disable CA1051, IDE1006 // field names of the stored layout
        public byte[] key;
        public uint blockCounter;
        public byte[] nonce;
#pragma warning restore CA1051, IDE1006

        /// <summary>Fresh parameters from the system's cryptographic random source.</summary>
        public static FileHeader CreateRandom() => new()
        {
            key = RandomNumberGenerator.GetBytes(32),
            blockCounter = (uint)RandomNumberGenerator.GetInt32(0, int.MaxValue),
            nonce = RandomNumberGenerator.GetBytes(12),
        };

        public readonly void Write(BinaryWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            writer.Write(key);
            writer.Write(blockCounter);
            writer.Write(nonce);
        }

        public static FileHeader Read(BinaryReader reader)
        {
            ArgumentNullException.ThrowIfNull(reader);
            return new FileHeader
            {
                key = reader.ReadBytes(32),
                blockCounter = reader.ReadUInt32(),
                nonce = reader.ReadBytes(12),
            };
        }
    }
}
