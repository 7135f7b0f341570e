/*
 * Checks the module cipher, its key material, hashes, tokens and signatures against fixed vectors
 * and round trips, without an engine loop. GameCoreUtils keeps its key material in statics, so a
 * test that enciphers or deciphers through it calls InitGameData first, and the reset around each
 * test removes that state again. The tests of AES, CypherHelper and ModuleIntegrity pass keys and
 * texts in as arguments. The shared collection keeps these tests from running beside the loader
 * tests, which set the same statics.
 */
using System.Security.Cryptography;
using System.Text;
using Client;

namespace Client.Tests.Hotfix;

[Collection(HotfixCollection.Name)]
public sealed class HotfixCipherTests : IDisposable
{
    // NIST SP 800-38A, F.2.1 / F.2.2 (CBC-AES128).
    private static readonly byte[] s_nistKey = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    private static readonly byte[] s_nistIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    private static readonly byte[] s_nistPlain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
    private static readonly byte[] s_nistCipher = Convert.FromHexString(
        "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b273bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7");

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset and the one in Dispose bracket
    /// every case, including one that fails halfway.
    /// </summary>
    public HotfixCipherTests() => GameCoreUtils.ResetForTests();

    public void Dispose() => GameCoreUtils.ResetForTests();

    [Fact]
    public void CbcMatchesTheNistVectorsAndPadsOneBlock()
    {
        var cipher = AES.EncryptCbc(s_nistKey, s_nistIv, s_nistPlain);
        // The plaintext is 64 bytes, already four whole blocks, so padding adds a full fifth block
        // and the result is 80 bytes. The vector has no padding, hence only the first 64 bytes are
        // compared with it.
        Assert.Equal(s_nistPlain.Length + 16, cipher.Length);
        Assert.Equal(s_nistCipher, cipher[..s_nistPlain.Length]);
        Assert.Equal(s_nistPlain, AES.DecryptCbc(s_nistKey, s_nistIv, cipher));
    }

    [Fact]
    public void KeyDerivationAndPaddingMatchOpenssl()
    {
        // printf 'hello hot-update module' | openssl enc -aes-128-cbc -K $(printf '%s%s' instance-text password | sha256sum | cut -c1-32) -iv <hex of 0123456789ABCDEF>
        var aes = new AES("instance-text");
        var cipher = aes.Encrypt(Encoding.UTF8.GetBytes("hello hot-update module"), "password", "0123456789ABCDEF");
        Assert.Equal("5c50d995d78df752829277082a77db404165d6d2424413725ed437cdc771ed38", Convert.ToHexStringLower(cipher));
        // The key is the first 16 bytes of the SHA-256 of instance text followed by password;
        // joining them the other way round would change both expected values.
        Assert.Equal("20056233cce8f4a36c0bb8c8bef77d38", Convert.ToHexStringLower(aes.DeriveKey("password")));
    }

    [Fact]
    public void StartOffsetSkipsTheLeadingBytesAndBadIvsThrow()
    {
        var aes = new AES("i");
        // With offset 2 the two nines are left out before enciphering, so deciphering gives back
        // three bytes.
        var cipher = aes.Encrypt(new byte[] { 9, 9, 1, 2, 3 }, 2, "p", "0123456789ABCDEF");
        Assert.Equal(new byte[] { 1, 2, 3 }, aes.Decrypt(cipher, "p", "0123456789ABCDEF"));
        Assert.Throws<CryptographicException>(() => aes.Encrypt([1], "p", "short"));
        // A wrong CBC key is noticed only through bad padding, which a few keys pass by chance.
        // The inputs here are fixed, so the outcome is the same on each run.
        Assert.Throws<CryptographicException>(() => aes.Decrypt(cipher, "other", "0123456789ABCDEF"));
        Assert.Equal(new byte[16], AES.Get16BKeys([]));
        // Short input keeps its bytes at the front and is filled with zeros up to 16.
        Assert.Equal(new byte[] { 1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, AES.Get16BKeys([1, 2]));
    }

    /// <summary>
    /// The signature is the four bytes 02 06 04 0F and at least one byte must follow: four bytes
    /// alone give false, five give true, and a wrong fourth byte gives false whatever the length.
    /// Null and empty input give false without throwing.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0206040F", false)]
    [InlineData("0206040F00", true)]
    [InlineData("0206040E00", false)]
    [InlineData("4D5A900003", false)]
    public void HasEncryptedNeedsTheSignatureAndMore(string? hex, bool expected) =>
        Assert.Equal(expected, GameCoreUtils.HasEncrypted(hex is null ? null : Convert.FromHexString(hex)));

    [Fact]
    public void ModuleFormatRoundTrips()
    {
        GameCoreUtils.InitGameData(HotfixFixture.Settings());
        var plain = RandomNumberGenerator.GetBytes(1000);
        var stored = GameCoreUtils.Encrypt(plain);
        Assert.True(GameCoreUtils.HasEncrypted(stored));
        // 1000 is not a multiple of 16, so it is the padding that makes everything after the four
        // signature bytes come out in whole blocks.
        Assert.Equal(0, (stored.Length - 4) % 16);
        Assert.Equal(plain, GameCoreUtils.Decrypt(stored));
        Assert.Equal(new byte[] { 0x02, 0x06, 0x04, 0x0F }, stored[..4]);

        var unsigned = new byte[] { 1, 2, 3, 4, 5 };
        // Input without the signature comes back as the same array, not a copy, so plain modules
        // can pass through Decrypt and the caller shares the array with the result.
        Assert.Same(unsigned, GameCoreUtils.Decrypt(unsigned));
        // The signature alone is not an enciphered module.
        var bare = new byte[] { 0x02, 0x06, 0x04, 0x0F };
        Assert.Same(bare, GameCoreUtils.Decrypt(bare));
    }

    [Fact]
    public void DecryptWithoutKeyMaterialOrWithAnotherKeyThrows()
    {
        GameCoreUtils.InitGameData(HotfixFixture.Settings());
        var stored = GameCoreUtils.Encrypt([1, 2, 3]);
        GameCoreUtils.ResetForTests();
        // The bytes carry the signature, so missing key material must throw; returning them
        // unchanged would pass ciphertext on as a module.
        Assert.Throws<CryptographicException>(() => GameCoreUtils.Decrypt(stored));
        // Fragment 0 goes into InstanceText, so changing it alone is enough to make the stored
        // bytes undecipherable.
        GameCoreUtils.InitGameData(HotfixFixture.Settings(fragment0: "Other01"));
        Assert.Throws<CryptographicException>(() => GameCoreUtils.Decrypt(stored));
    }

    [Fact]
    public void KeyMaterialJoinsFragmentsWithEvenEntries()
    {
        // Fragment i is joined with GameData entry 2i: fragments 0 to 3 take entries 0, 2, 4 and
        // 6, and the "x" entries at odd indices must not appear.
        GameCoreUtils.InitGameData(HotfixFixture.Settings());
        Assert.Equal("Frag001" + "D0", GameCoreData.InstanceText);
        Assert.Equal("Frag0002" + "D2", GameCoreData.DefaultPassword);
        Assert.Equal("Frag03" + "D4", GameCoreData.TokenPasswordSuffix);
        // The joined text is 9 + 7 = 16 characters, the length an IV needs.
        Assert.Equal("Frag00004" + "D6xxxxx", GameCoreData.IVText);
        Assert.Equal("Frag0002D2", GameCoreUtils.cypherHelper.computeDefaultPassword());
        Assert.Equal("tokFrag03D4", GameCoreUtils.cypherHelper.computePasswordFromToken("tok"));
        // One fragment against seven entries is refused at initialisation, not at the first use of
        // a key.
        Assert.Throws<InvalidOperationException>(() => GameCoreUtils.InitGameData(new GameCoreSettings { Fragments = ["a"], GameData = ["1", "2", "3", "4", "5", "6", "7"] }));
    }

    [Theory]
    [InlineData("RFC1321-abc", "abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("RFC1321-empty", "", "d41d8cd98f00b204e9800998ecf8427e")]
    public void ComputeHashIsMd5InEitherCase(string _, string text, string md5)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(md5, GameCoreUtils.ComputeHash(bytes, false));
        Assert.Equal(md5.ToUpperInvariant(), GameCoreUtils.ComputeHash(bytes, true));
        // Null gives an empty text, unlike a zero-length array, which has the MD5 of the second
        // case.
        Assert.Equal(string.Empty, GameCoreUtils.ComputeHash(null, false));
    }

    [Fact]
    public void TokensAndIvTextsKeepTheirShape()
    {
        // The first half of the text is kept, then a dash, then random letters up to the old
        // length: ten characters give "abcde-" and four letters. Two characters leave room for no
        // letter, and a single one is returned unchanged.
        var token = CypherHelper.makeToken("abcdefghij");
        Assert.Equal(10, token.Length);
        Assert.StartsWith("abcde-", token, StringComparison.Ordinal);
        Assert.All(token[6..], c => Assert.Contains(c, CypherHelper.letter));
        Assert.Equal("a", CypherHelper.makeToken("a"));
        Assert.Equal("ab"[..1] + "-", CypherHelper.makeToken("ab"));

        var iv = CypherHelper.computeIV();
        Assert.Equal(16, iv.Length);
        Assert.Equal(iv.ToUpperInvariant(), iv);
        var dash = iv.IndexOf('-', StringComparison.Ordinal);
        // The part before the dash is the current time in seconds as hex; the five seconds below
        // allow for the clock moving on between the two reads.
        Assert.InRange(Convert.ToInt64(iv[..dash], 16), CypherHelper.CurrentTimeSeconds - 5, CypherHelper.CurrentTimeSeconds);
        Assert.Equal(62, CypherHelper.letter.Distinct().Count());
    }

    [Fact]
    public void SignaturesVerifyOnlyForTheSignedBytesAndVersionUnderTheirKey()
    {
        var (publicPem, privatePem) = HotfixFixture.NewSigningKey();
        var (otherPublic, _) = HotfixFixture.NewSigningKey();
        var data = RandomNumberGenerator.GetBytes(300);
        var signature = ModuleIntegrity.Sign(data, 7, privatePem);
        Assert.Equal(ModuleIntegrity.SignatureFileLength, signature.Length);
        Assert.True(ModuleIntegrity.VerifySignature(data, signature, publicPem, out var version));
        Assert.Equal(7, version);
        Assert.False(ModuleIntegrity.VerifySignature(data, signature, otherPublic, out _));
        var tampered = (byte[])data.Clone();
        tampered[^1] ^= 1;
        Assert.False(ModuleIntegrity.VerifySignature(tampered, signature, publicPem, out _));
        // The version is signed: an older module cannot be relabelled as a newer one.
        var relabelled = (byte[])signature.Clone();
        relabelled[0] = 9;
        Assert.False(ModuleIntegrity.VerifySignature(data, relabelled, publicPem, out _));
        // A signature of the bytes alone (no version) does not verify.
        using (var key = ECDsa.Create())
        {
            key.ImportFromPem(privatePem);
            Assert.False(ModuleIntegrity.VerifySignature(data, key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation), publicPem, out _));
        }
        Assert.False(ModuleIntegrity.VerifySignature(data, null, publicPem, out _));
        // A missing signature and an unreadable key both give false and not an exception, so a
        // caller has one refusal path.
        Assert.False(ModuleIntegrity.VerifySignature(data, signature, "not a key", out _));
    }
}
