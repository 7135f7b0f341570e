/*
 * Checks the ChaCha20 cipher and CryptoUtility.GetHash against published test vectors. The cipher
 * works in place and keeps its keystream position between calls, so the tests compare whole and
 * split input and use Reset to start over. Hashes are taken from byte arrays and from files in a
 * temporary folder that each test instance creates and Dispose deletes.
 */
using System.Text;
using Quillmoor.Core.Security.Cryptography;
using Quillmoor.Core.Utilities;

namespace Core.Tests;

public sealed class CryptoTests : IDisposable
{
    /// <summary>
    /// The bytes 0, 1, 2 up to 31, the key used by both RFC 8439 vectors.
    /// </summary>
    private static readonly byte[] s_rfcKey = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private const string Sunscreen = "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.";

    private readonly string _dir = Directory.CreateTempSubdirectory("core-crypto").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void BlockFunctionMatchesRfc8439Section232()
    {
        var block = new byte[64];
        // The cipher XORs its keystream into the buffer, so enciphering 64 zero bytes leaves the
        // bare keystream block for counter 1.
        new ChaCha20(s_rfcKey, 1, Convert.FromHexString("000000090000004a00000000")).EncryptOrDecrypt(block);
        Assert.Equal(
            "10f1e7e4d13b5915500fdd1fa32071c4c7d1f4c733c068030422aa9ac3d46c4e" +
            "d2826446079faa0914c2d705d98b02a2b5129cd1de164eb9cbd083e8a2503c4e",
            Convert.ToHexStringLower(block));
    }

    [Fact]
    public void EncryptionMatchesRfc8439Section242InOneCallOrMany()
    {
        var nonce = Convert.FromHexString("000000000000004a00000000");
        const string expected =
            "6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0bf91b65c5524733ab8f593dabcd62b3571639d624e65152ab" +
            "8f530c359f0861d807ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab77937365af90bbf74a35be6b40b8eedf2785e42874d";
        // The text is 114 bytes, one full 64-byte block and 50 bytes of a second, so the block
        // counter has to advance.
        var whole = Encoding.ASCII.GetBytes(Sunscreen);
        var cipher = new ChaCha20(s_rfcKey, 1, nonce);
        cipher.EncryptOrDecrypt(whole);
        Assert.Equal(expected, Convert.ToHexStringLower(whole));

        // The keystream position carries over: any split gives the same bytes, an empty call moves nothing.
        foreach (var cuts in new[] { new[] { 40 }, new[] { 1, 63, 64 }, new[] { 0, 7, 0, 100 } })
        {
            var data = Encoding.ASCII.GetBytes(Sunscreen);
            // Reset returns to counter 1 and the start of the keystream; without it the next pass
            // would go on where the last one stopped.
            cipher.Reset(s_rfcKey, 1, nonce);
            var at = 0;
            // The appended full length takes whatever the cuts left over: 74 bytes after 40, or an
            // empty piece after 1, 63 and 64, where Math.Min has already clipped the last cut to
            // 50.
            foreach (var cut in cuts.Append(data.Length))
            {
                // A range on an array makes a copy, so the enciphered piece has to be written back
                // into data.
                var piece = data[at..Math.Min(data.Length, at + cut)];
                cipher.EncryptOrDecrypt(piece);
                piece.CopyTo(data, at);
                at += piece.Length;
            }
            Assert.Equal(expected, Convert.ToHexStringLower(data));
        }

        cipher.Reset(s_rfcKey, 1, nonce);
        // Applying the same keystream again deciphers; here only the first 50 bytes are processed
        // and checked.
        cipher.EncryptOrDecrypt(whole, 50);
        Assert.Equal(Sunscreen[..50], Encoding.ASCII.GetString(whole, 0, 50));
    }

    [Fact]
    public void WrongKeyOrNonceLengthsAreRefused()
    {
        // The name given to Assert.Throws must equal the exception's ParamName. Only the start of
        // the message is compared because ArgumentException appends the parameter name to it.
        var key = Assert.Throws<ArgumentException>("Key", () => new ChaCha20(new byte[16], 0, new byte[12]));
        Assert.StartsWith("ChaCha20 keys must be 32 bytes (256 bits) long.", key.Message);
        var nonce = Assert.Throws<ArgumentException>("Nonce", () => new ChaCha20(new byte[32], 0, new byte[8]));
        Assert.StartsWith("ChaCha20 nonces must be 12 bytes (96 bits) long.", nonce.Message);
    }

    /// <summary>
    /// Each text is hashed from memory and from a file, and both must agree with the vector. The
    /// lengths matter: the 80-character text exceeds one 64-byte block, and the 56-character one
    /// leaves no room for the padding and length, which spill into a second block.
    /// </summary>
    [Theory]
    // RFC 1321, appendix A.5
    [InlineData("", HashType.MD5, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", HashType.MD5, "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", HashType.MD5, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", HashType.MD5, "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", HashType.MD5, "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", HashType.MD5, "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", HashType.MD5, "57edf4a22be3c955ac49da2e2107b67a")]
    // FIPS 180 examples
    [InlineData("", HashType.SHA1, "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", HashType.SHA1, "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", HashType.SHA1, "84983e441c3bd26ebaae4aa1f95129e5e54670f1")]
    public void DigestsOfBytesAndFilesMatchPublishedVectors(string text, HashType type, string expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var path = Path.Combine(_dir, "v.bin");
        System.IO.File.WriteAllBytes(path, bytes);
        Assert.Equal(expected, CryptoUtility.GetHash(bytes, type));
        Assert.Equal(expected, CryptoUtility.GetHash(path, type));
    }

    [Fact]
    public void LargeReadOnlyFilesHashInStreamingChunksAndKeepTheirAttributes()
    {
        // A million 'a' (FIPS 180), a little over the read chunk.
        var path = Path.Combine(_dir, "million.bin");
        System.IO.File.WriteAllBytes(path, Enumerable.Repeat((byte)'a', 1_000_000).ToArray());
        // Hashing must open the file for reading only, or the read-only attribute would make it
        // fail.
        System.IO.File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.Equal("34aa973cd4c4daa4f61eeb2bdbad27316534016f", CryptoUtility.GetHash(path, HashType.SHA1));
        Assert.Equal("7707d6ae4e027c70eea2a935c2296f21", CryptoUtility.GetHash(path, HashType.MD5));
        Assert.True(System.IO.File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        // The attribute is cleared so that Dispose can delete the folder, as a read-only file can
        // block deletion.
        System.IO.File.SetAttributes(path, FileAttributes.Normal);
        Assert.Throws<FileNotFoundException>(() => CryptoUtility.GetHash(Path.Combine(_dir, "missing"), HashType.MD5));
    }
}
