using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvid.Utility;

namespace Client.Security;

/// <summary>
/// The guest token for the gate: "guest:" + Base64 of the RSA encryption of "id.expiry" under the gate's public
/// key. The gate reads PKCS#1 v1.5 padding, so that is what goes out (OAEP would be the stronger padding, but a
/// gate could not read it); the gate decrypts with its private key, checks the expiry and answers every failure
/// alike (tools/DevServer does the same).
/// </summary>
public static class RSA
{
    public const string GuestPrefix = "guest:";

    /// <summary>Seconds a guest token stays valid.</summary>
    public const uint GuestTokenLifetime = 3600;

    /// <summary>The largest text that fits one 2048-bit PKCS#1 v1.5 block (11 bytes of padding).</summary>
    public const int MaxPlainBytes = 256 - 11;

    /// <summary>
    /// The gate's 2048-bit public key in the standard XML form, a deployment setting; the default is the
    /// DevServer's development key.
    /// </summary>
    public static string PublicKeyXml = DevPublicKeyXml;

    /// <summary>The current Unix time in whole seconds (tests replace it).</summary>
    internal static Func<uint> UnixNow = static () => TimeUtils.UnixTimeStamp();

    public const string DevPublicKeyXml =
        "<RSAKeyValue><Modulus>kt9VsmaOKfkna7FZKYeLWh0tD1cpUl5LhIiZ4zOSBgpGqCkSuBgISRj9acvEtqfDvsDp/7HSIk48NtXCC4vkQiO0k4Sw6Uq+564WYMa0DyceGmR/iOnViyHYNQJvDdvWaZ+b3gVIGGID+fOC3gu2qQrS9+rA+V5egcc4LbDBfx+3PSdkNbCY7hisX3Pm8m+8TJRl5WqaPaTcw/JpqvbijZ2KNvQmtwndgfm55l1gCvFqKWRly6MaTBzAnr2SNmXxXpl4PRiTkdLJHequBrIXBJCgQA+ZG47NyYIsgtXbZMGwG+sKNuOK/j1Q9tin1t/+/nfyGxRAG9o0CQzZz3gBuQ==</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";

    /// <summary>Builds the guest token for <paramref name="id"/>, valid for an hour.</summary>
    public static string GenTokenForGuest(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var expiry = UnixNow() + GuestTokenLifetime;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", id, expiry);
        return GuestPrefix + EncryptToken(text);
    }

    /// <summary>Encrypts <paramref name="text"/> (UTF-8) under <see cref="PublicKeyXml"/> and answers the Base64 text.
    /// A text too long for one block throws <see cref="ArgumentException"/>.</summary>
    public static string EncryptToken(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        if (plain.Length > MaxPlainBytes)
            throw new ArgumentException($"The guest token text is {plain.Length} bytes; at most {MaxPlainBytes} fit.", nameof(text));
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.FromXmlString(PublicKeyXml);
        return Convert.ToBase64String(rsa.Encrypt(plain, RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>The matching decryption with a private key in the same XML form; the launcher never calls it.</summary>
    public static byte[] RSADecrypt(byte[] data, string privateKeyXml)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(privateKeyXml);
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.FromXmlString(privateKeyXml);
        return rsa.Decrypt(data, RSAEncryptionPadding.Pkcs1);
    }
}
