/*
 * Checks the enciphered file class, aliased as EncipheredFile, by writing through it and
 * inspecting the raw bytes with System.IO.File. A file is a 56-byte header followed by the
 * payload: a 32-byte key, a 4-byte counter, a 12-byte nonce and an 8-byte length, with both
 * numbers little-endian. The tests decipher that layout by hand, damage it, and cover missing
 * files and copying.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmoor.Core.Security.Cryptography;
using EncipheredFile = Quillmoor.Core.IO.File;

namespace Core.Tests;

public sealed class EncipheredFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("core-enciphered").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void BytesRoundTripThroughTheDocumentedLayoutAndTheCallersArrayIsLeftAlone()
    {
        // The cast keeps the low eight bits, so the values wrap: i = 37 gives 259, stored as 3.
        var data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        // The copy is needed because ChaCha20 works in place; comparing data with itself would not
        // reveal that the write had enciphered the caller's array.
        var copy = (byte[])data.Clone();
        EncipheredFile.WriteAllBytes(PathOf("a.x"), data);
        Assert.Equal(copy, data);
        Assert.Equal(copy, EncipheredFile.ReadAllBytes(PathOf("a.x")));

        // Any reader of the layout restores the content: key, counter, nonce, length, enciphered payload.
        var raw = System.IO.File.ReadAllBytes(PathOf("a.x"));
        // 32 + 4 + 12 + 8 = 56 header bytes, and the payload is as long as the content, without
        // padding.
        Assert.Equal(56 + 1000, raw.Length);
        Assert.Equal(1000, BinaryPrimitives.ReadInt64LittleEndian(raw.AsSpan(48)));
        var counter = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(32));
        Assert.InRange(counter, 0u, 2147483646u);
        var payload = raw[56..];
        Assert.NotEqual(copy, payload);
        // The slices follow the header: key at 0 to 31, counter at 32 to 35, nonce at 36 to 47.
        new ChaCha20(raw[..32], counter, raw[36..48]).EncryptOrDecrypt(payload);
        Assert.Equal(copy, payload);
    }

    [Fact]
    public void TextIsStoredFreshEachTimeAndEmptyTextIsAHeaderOnly()
    {
        EncipheredFile.WriteAllText(PathOf("1.x"), "你好, world");
        EncipheredFile.WriteAllText(PathOf("2.x"), "你好, world");
        // Equal text must give different files, so the header values may not be reused from one
        // write to the next.
        Assert.NotEqual(System.IO.File.ReadAllBytes(PathOf("1.x")), System.IO.File.ReadAllBytes(PathOf("2.x")));
        Assert.Equal("你好, world", EncipheredFile.ReadAllText(PathOf("1.x")));
        Assert.Equal("你好, world", EncipheredFile.ReadAllText(PathOf("2.x"), Encoding.UTF8));

        // Overwriting a longer file must leave nothing of the old payload behind, so exactly the
        // header remains.
        EncipheredFile.WriteAllText(PathOf("1.x"), "");
        Assert.Equal(56, new FileInfo(PathOf("1.x")).Length);
        Assert.Equal("", EncipheredFile.ReadAllText(PathOf("1.x")));
        // No temporary file may stay next to the target after a write.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("shorter than a header")]
    [InlineData("payload shorter than its length")]
    [InlineData("payload longer than its length")]
    [InlineData("negative length")]
    public void DamagedOrForeignFilesAreRefused(string damage)
    {
        EncipheredFile.WriteAllBytes(PathOf("f.x"), new byte[10]);
        var raw = System.IO.File.ReadAllBytes(PathOf("f.x"));
        // The intact file has 66 bytes. The cases cut it to 20, less than a header, or to 65, or
        // extend it to 67, so that the stored length of 10 no longer fits.
        raw = damage switch
        {
            "shorter than a header" => raw[..20],
            "payload shorter than its length" => raw[..^1],
            "payload longer than its length" => [.. raw, 0],
            _ => raw,
        };
        // This case keeps all 66 bytes and changes only the length field at offset 48, so the size
        // of the file gives no hint.
        if (damage == "negative length")
            BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(48), -5);
        System.IO.File.WriteAllBytes(PathOf("f.x"), raw);
        var e = Assert.Throws<InvalidDataException>(() => EncipheredFile.ReadAllBytes(PathOf("f.x")));
        Assert.Contains("f.x", e.Message);
    }

    [Fact]
    public void MissingFilesAndForwardedOperations()
    {
        var missing = PathOf("missing.x");
        var e = Assert.Throws<FileNotFoundException>(() => EncipheredFile.ReadAllText(missing));
        Assert.Equal(missing, e.FileName);
        EncipheredFile.WriteAllText(PathOf("s.x"), "copy me");
        EncipheredFile.Copy(PathOf("s.x"), PathOf("d.x"));
        // Without the overwrite argument an existing target is an error; passing true replaces it.
        Assert.Throws<IOException>(() => EncipheredFile.Copy(PathOf("s.x"), PathOf("d.x")));
        EncipheredFile.Copy(PathOf("s.x"), PathOf("d.x"), true);
        Assert.True(EncipheredFile.Exists(PathOf("d.x")));
        Assert.Equal("copy me", EncipheredFile.ReadAllText(PathOf("d.x")));
    }
}
