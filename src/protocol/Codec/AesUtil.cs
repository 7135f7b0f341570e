using System.Security.Cryptography;
using System.Text;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The payload cipher: AES-256-CBC with PKCS#7 padding and a fresh random IV per call, written in front of the
/// ciphertext. It hides payloads from casual reading only; it does not authenticate them.
/// </summary>
public static class AesUtil
{
    private const int IvLength = 16;

    private static readonly LazyLogger s_logger = new("AesUtil");

    // One cipher object per thread, rebuilt when the key changes: creating one per call cost more than the cipher.
    [ThreadStatic]
    private static Aes? t_aes;

    [ThreadStatic]
    private static byte[]? t_key;

    // The same cipher on the processor's AES instructions, for 32-byte keys where they exist.
    [ThreadStatic]
    private static AesNiCbc? t_fast;

    // IVs are drawn from the system's random source in batches: one call per message cost as much as the cipher.
    [ThreadStatic]
    private static byte[]? t_ivPool;

    [ThreadStatic]
    private static int t_ivUsed;

    public static byte[] Encrypt(byte[] plain, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Length == 0)
            return plain;
        return Encrypt(plain, key, headBytes: 0);
    }

    /// <summary>As <see cref="Encrypt(byte[], byte[])"/>, with <paramref name="headBytes"/> zero bytes left in front for the caller.</summary>
    internal static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key, int headBytes)
    {
        var aes = For(key);
        var fast = t_fast;
        var length = fast is not null ? AesNiCbc.CiphertextLength(plain.Length) : aes.GetCiphertextLengthCbc(plain.Length);
        var output = new byte[headBytes + IvLength + length];
        var iv = output.AsSpan(headBytes, IvLength);
        NextIv(iv);
        if (fast is not null)
            fast.Encrypt(plain, iv, output.AsSpan(headBytes + IvLength));
        else
            aes.EncryptCbc(plain, iv, output.AsSpan(headBytes + IvLength));
        return output;
    }

    /// <summary>The length of an IV and the ciphertext of <paramref name="plainLength"/> bytes.</summary>
    internal static int EncryptedLength(int plainLength) => IvLength + (plainLength / 16 + 1) * 16;

    /// <summary>Writes the IV and the ciphertext of <paramref name="plain"/> into <paramref name="output"/>, <see cref="EncryptedLength"/> bytes.</summary>
    internal static void EncryptInto(ReadOnlySpan<byte> plain, byte[] key, Span<byte> output)
    {
        var aes = For(key);
        var iv = output[..IvLength];
        NextIv(iv);
        if (t_fast is { } fast)
            fast.Encrypt(plain, iv, output[IvLength..]);
        else
            aes.EncryptCbc(plain, iv, output[IvLength..]);
    }

    /// <summary>
    /// The instruction cipher of <paramref name="key"/> where there is one, to encipher later in place; also
    /// draws the next IV into <paramref name="iv"/>. Null where only the platform's cipher serves the key.
    /// </summary>
    internal static AesNiCbc? DeferredCipher(byte[] key, Span<byte> iv)
    {
        _ = For(key);
        if (t_fast is not { } fast)
            return null;
        NextIv(iv);
        return fast;
    }

    /// <summary>The plain bytes of an IV followed by its ciphertext.</summary>
    internal static byte[] Decrypt(ReadOnlySpan<byte> cipher, byte[] key)
    {
        if (cipher.Length < IvLength)
        {
            s_logger.Value?.ErrorFormat("the cipherText's length is {0}, less than 16", cipher.Length);
            return cipher.ToArray();
        }
        return DecryptCbc(For(key), cipher[IvLength..], cipher[..IvLength]);
    }

    /// <summary>
    /// Deciphers an IV followed by its ciphertext into <paramref name="output"/>, which holds at least the
    /// ciphertext's length, and returns the plain length; -1, writing nothing, for input shorter than an IV, which
    /// <see cref="Decrypt(ReadOnlySpan{byte}, byte[])"/> reports and hands back as it is.
    /// </summary>
    internal static int DecryptInto(ReadOnlySpan<byte> cipher, byte[] key, Span<byte> output)
    {
        if (cipher.Length < IvLength)
            return -1;
        var aes = For(key);
        if (t_fast is { } fast)
            return fast.DecryptInto(cipher[IvLength..], cipher[..IvLength], output);
        return aes.DecryptCbc(cipher[IvLength..], cipher[..IvLength], output);
    }

    private static void NextIv(Span<byte> iv)
    {
        var pool = t_ivPool ??= new byte[IvLength * 256];
        if (t_ivUsed == 0 || t_ivUsed == pool.Length)
        {
            RandomNumberGenerator.Fill(pool);
            t_ivUsed = 0;
        }
        pool.AsSpan(t_ivUsed, IvLength).CopyTo(iv);
        // Each IV is handed out once.
        pool.AsSpan(t_ivUsed, IvLength).Clear();
        t_ivUsed += IvLength;
    }

    public static byte[] Decrypt(byte[] cipher, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        if (cipher.Length == 0)
            return cipher;
        if (cipher.Length < IvLength)
        {
            s_logger.Value?.ErrorFormat("the cipherText's length is {0}, less than 16", cipher.Length);
            return cipher;
        }
        return DecryptCbc(For(key), cipher.AsSpan(IvLength), cipher.AsSpan(0, IvLength));
    }

    /// <summary>The flag byte (1 encrypted, 0 plain) followed by the cipher output or the plain bytes.</summary>
    public static byte[] HeadEncrypt(byte[] plain, byte[] key, bool encrypt = true)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Length == 0)
            return plain;
        var body = encrypt ? Encrypt(plain, key) : plain;
        var output = new byte[body.Length + 1];
        output[0] = encrypt ? (byte)1 : (byte)0;
        body.CopyTo(output, 1);
        return output;
    }

    public static byte[] HeadDecrypt(byte[] cipher, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        if (cipher.Length == 0)
            return cipher;
        if (cipher[0] != 0)
        {
            if (cipher.Length < IvLength + 1)
            {
                s_logger.Value?.ErrorFormat("the cipherText's length is {0}, less than 17", cipher.Length);
                return cipher;
            }
            return DecryptCbc(For(key), cipher.AsSpan(IvLength + 1), cipher.AsSpan(1, IvLength));
        }
        if (cipher.Length == 1)
            s_logger.Value?.Warn("the cipherText's length is less than 2, send an empty cipherText is better.");
        return cipher[1..];
    }

    public static void LogBytes(byte[]? bytes)
    {
        if (bytes is null)
            return;
        var sb = new StringBuilder();
        sb.Append("Bytes Length:").Append(bytes.Length).Append(", content:{");
        foreach (var b in bytes)
            sb.Append(b).Append(',');
        sb.Append('}');
        EngineLog.Log(sb.ToString());
    }

    private static byte[] DecryptCbc(Aes aes, ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv) =>
        t_fast is { } fast ? fast.Decrypt(cipher, iv) : aes.DecryptCbc(cipher, iv);

    private static Aes For(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (t_aes is null || t_key is null || !t_key.AsSpan().SequenceEqual(key))
        {
            t_aes?.Dispose();
            t_aes = Aes.Create();
            t_aes.Key = key;
            t_key = (byte[])key.Clone();
            t_fast = key.Length == 32 && AesNiCbc.IsSupported ? new AesNiCbc(key) : null;
        }
        return t_aes;
    }
}
