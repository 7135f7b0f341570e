/*
 * Checks CryptoAesCTR against published AES counter-mode outputs and against the platform's own
 * AES, then checks how NetworkProtocol builds its shared cipher from Params. The cipher tests load
 * plaintext into a ByteBufferWriter or an array, encrypt a given length and compare bytes; a
 * 16-byte key must give standard output, while a 32-byte key follows its own 32-byte step. The
 * last test depends on the order of its assignments, because the cipher is created on the first
 * successful read of Crypto and then kept.
 */
using System.Security.Cryptography;
using Corvid.Core;
using Corvid.Network;
using Corvid.Utility.Buffer;

namespace Sim.Tests.Messages;

public class PayloadCipherTests : MessagesTestBase
{
    // NIST SP 800-38A, F.5.1 (CTR-AES128) and F.5.5 (CTR-AES256): the four plaintext blocks and the outputs.
    private const string Iv = "f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff";
    private const string Key128 = "2b7e151628aed2a6abf7158809cf4f3c";
    private const string Key256 = "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4";
    private const string P1 = "6bc1bee22e409f96e93d7e117393172a";
    private const string P2 = "ae2d8a571e03ac9c9eb76fac45af8e51";
    private const string P3 = "30c81c46a35ce411e5fbc1191a0a52ef";
    private const string P4 = "f69f2445df4f9b17ad2b417be66c3710";
    private const string C128 = "874d6191b620e3261bef6864990db6ce" + "9806f66b7970fdff8617187bb9fffdff" + "5ae4df3edbd5d35e5b4f09020db03eab" + "1e031dda2fbe03d1792170a0f3009cee";
    private const string C256Block1 = "601ec313775789a5b7a7f504bbf3d228";
    private const string C256Block2 = "f443e3ca4d62b59aca84e990cacaf5c5";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(64)]
    public void A16ByteKeyIsPlainCounterMode(int length)
    {
        // The lengths cover an empty message, a single byte, one block plus a byte, and four full
        // blocks. Counter mode needs no padding, so a short length must give a prefix of the full
        // output.
        var cipher = new CryptoAesCTR(Hex(Key128), Hex(Iv));
        ByteBufferWriter<byte> writer = Writer(Hex(P1 + P2 + P3 + P4)[..length]);

        cipher.Encrypt(writer, length);

        Assert.Equal(Hex(C128)[..length], writer.WrittenSpan.ToArray());
        // Decrypting the same writer works in place. It restores the text because the keystream
        // starts again from the initial counter instead of continuing after Encrypt.
        cipher.Decrypt(writer, length);
        Assert.Equal(Hex(P1 + P2 + P3 + P4)[..length], writer.WrittenSpan.ToArray());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(40)]
    [InlineData(64)]
    public void A32ByteKeyUsesSixteenAesBytesThenSixteenZeroBytesPerCounterStep(int length)
    {
        // Units are 32 bytes: AES(C0) and 16 zero bytes, then AES(C0 + 1) and 16 zero bytes. Placing the NIST
        // plaintext blocks at offsets 0 and 32 gives NIST's first two output blocks there; 16-31 and 48-63 pass.
        byte[] plain = Hex(P1 + P3 + P2 + P4);
        // P3 and P4 appear in clear because they lie under the zero half of a unit. Length 40
        // stops 8 bytes into the second unit, so bytes 32 to 39 must already use the second
        // counter value.
        byte[] expected = Hex(C256Block1 + P3 + C256Block2 + P4);
        var cipher = new CryptoAesCTR(Hex(Key256), Hex(Iv));
        ByteBufferWriter<byte> writer = Writer(plain[..length]);

        cipher.Encrypt(writer, length);

        Assert.Equal(expected[..length], writer.WrittenSpan.ToArray());
    }

    [Theory]
    [InlineData("000102030405060708090a0b0c0dffff", "009e93897e0a67f7c000f4f7dd9c019f")]
    [InlineData("ffffffffffffffffffffffffffffffff", "00000000000000000000000000000000")]
    [InlineData("0000000000000000ffffffffffffffff", "00000000000000010000000000000000")]
    public void TheCounterIsOneBigEndianNumberAndDropsTheCarryOutOfTheTop(string iv, string next)
    {
        var cipher = new CryptoAesCTR(Hex(Key128), Hex(iv));
        // XOR with zeros leaves the keystream itself. Its two blocks can then be compared with
        // direct ECB encryptions of the starting counter and its successor, so a carry such as
        // 0dffff to 0e0000 shows up as a different second block.
        byte[] zeros = new byte[32];

        byte[] keystream = cipher.Encrypt(zeros, 32);

        using var aes = Aes.Create();
        aes.Key = Hex(Key128);
        Assert.Equal(aes.EncryptEcb(Hex(iv), PaddingMode.None), keystream[..16]);
        Assert.Equal(aes.EncryptEcb(Hex(next), PaddingMode.None), keystream[16..]);
    }

    [Fact]
    public void EveryCallRestartsFromTheInitialCounterAndArrayFormsCopy()
    {
        var cipher = new CryptoAesCTR(Hex(Key128), Hex(Iv));
        // The input is 32 bytes but only 16 are encrypted, so the result must hold one ciphered
        // block followed by P2 unchanged, with the input array left as it was.
        byte[] input = Hex(P1 + P2);

        byte[] first = cipher.Encrypt(input, 16);
        byte[] second = cipher.Encrypt(input, 16);

        Assert.Equal(first, second);
        Assert.Equal(Hex(P1 + P2), input);
        Assert.Equal(Hex(C128)[..16], first[..16]);
        Assert.Equal(Hex(P2), first[16..]);
        Assert.Equal(input, cipher.Decrypt(first, 16));
        Assert.Throws<ArgumentException>(() => new CryptoAesCTR(new byte[20], Hex(Iv)));
        // Only 4 bytes are written, so asking for 5 is out of range even though the writer was
        // created with room for 256.
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Encrypt(Writer(new byte[4]), 5));
    }

    [Fact]
    public void TheProcessCipherIsBuiltOnceFromTheSettingsAndNeverWithoutAValidKey()
    {
        // A 5-byte key gives a null cipher and one logged error rather than an exception. That
        // failure is not remembered: once a 16-byte key is set, the next read builds the cipher.
        Params.Instance.SecretKey = new byte[5];
        Params.Instance.SecretIV = Hex(Iv);
        Assert.Null(NetworkProtocol.Instance.Crypto);
        Assert.Single(Errors());

        Params.Instance.SecretKey = Hex(Key128);
        ICrypto? crypto = NetworkProtocol.Instance.Crypto;
        Assert.NotNull(crypto);

        // Later changes of the settings do not reach the built cipher.
        Params.Instance.SecretKey = Hex(Key256);
        Assert.Same(crypto, NetworkProtocol.Instance.Crypto);
        ByteBufferWriter<byte> writer = Writer(Hex(P1));
        crypto.Encrypt(writer, 16);
        Assert.Equal(Hex(C128)[..16], writer.WrittenSpan.ToArray());
    }

    private static ByteBufferWriter<byte> Writer(byte[] bytes)
    {
        // Advance must follow the copy, since WrittenSpan covers only the bytes that have been
        // advanced over.
        var writer = new ByteBufferWriter<byte>(256);
        bytes.CopyTo(writer.GetSpan(bytes.Length));
        writer.Advance(bytes.Length);
        return writer;
    }
}
