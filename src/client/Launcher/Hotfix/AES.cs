using System.Security.Cryptography;
using System.Text;

namespace Client;

/// <summary>
/// The module cipher: AES-128-CBC with PKCS#7 padding, the key the first 16 bytes of SHA-256 over the instance text
/// followed by the password, the IV the UTF-8 bytes of a 16-character text. The key material ships with the client,
/// so this only obfuscates module files; it authenticates nothing (modules are checked by digest and signature).
/// </summary>
public sealed class AES
{
    private readonly string _instance;

    public AES(string? instance) => _instance = instance ?? string.Empty;

    public byte[] Encrypt(byte[] plain, string password, string initialVector) => Encrypt(plain, 0, password, initialVector);

    public byte[] Decrypt(byte[] cipher, string password, string initialVector) => Decrypt(cipher, 0, password, initialVector);

    /// <summary>Encrypts the bytes from <paramref name="start"/> to the end.</summary>
    public byte[] Encrypt(byte[] plain, int start, string password, string initialVector)
    {
        ArgumentNullException.ThrowIfNull(plain);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, plain.Length);
        return EncryptCbc(DeriveKey(password), Iv(initialVector), plain.AsSpan(start));
    }

    /// <summary>Decrypts the bytes from <paramref name="start"/> to the end; a wrong key or damaged data throws.</summary>
    public byte[] Decrypt(byte[] cipher, int start, string password, string initialVector)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, cipher.Length);
        return DecryptCbc(DeriveKey(password), Iv(initialVector), cipher.AsSpan(start));
    }

    /// <summary>The first 16 bytes, zero-filled when fewer are given.</summary>
    public static byte[] Get16BKeys(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = new byte[16];
        bytes.AsSpan(0, Math.Min(16, bytes.Length)).CopyTo(key);
        return key;
    }

    /// <summary>The AES-128 key of a password: SHA-256 over UTF-8 (instance text + password), first 16 bytes.</summary>
    public byte[] DeriveKey(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Get16BKeys(SHA256.HashData(Encoding.UTF8.GetBytes(_instance + password)));
    }

    // One pass over the span, no stream and no extra copies.
    internal static byte[] EncryptCbc(byte[] key, byte[] iv, ReadOnlySpan<byte> plain)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    internal static byte[] DecryptCbc(byte[] key, byte[] iv, ReadOnlySpan<byte> cipher)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    private static byte[] Iv(string initialVector)
    {
        ArgumentNullException.ThrowIfNull(initialVector);
        var iv = Encoding.UTF8.GetBytes(initialVector);
        if (iv.Length != 16)
            throw new CryptographicException($"The IV text must encode to 16 bytes, this one gives {iv.Length}.");
        return iv;
    }
}
