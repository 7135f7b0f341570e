/*
 * Checks the guest token made by Client.Security.RSA: "guest:" followed by the Base64 of an
 * RSA-encrypted "id.expiry". Each test fixes the clock through the static UnixNow, generates a
 * token with the built-in public key and, where the content matters, decrypts it with the matching
 * private key. The alias GuestRSA keeps the client's class apart from the framework's RSA class.
 */
using System.Security.Cryptography;
using System.Text;
using GuestRSA = Client.Security.RSA;

namespace Client.Tests;

/// <summary>The guest token, decrypted with the gate's development private key that only the gate (and this test) holds.</summary>
public sealed class GuestTokenTests : IDisposable
{
    // The private half of the client's built-in development public key (the DevServer's key).
    private const string DevPrivateKeyXml = "<RSAKeyValue><Modulus>kt9VsmaOKfkna7FZKYeLWh0tD1cpUl5LhIiZ4zOSBgpGqCkSuBgISRj9acvEtqfDvsDp/7HSIk48NtXCC4vkQiO0k4Sw6Uq+564WYMa0DyceGmR/iOnViyHYNQJvDdvWaZ+b3gVIGGID+fOC3gu2qQrS9+rA+V5egcc4LbDBfx+3PSdkNbCY7hisX3Pm8m+8TJRl5WqaPaTcw/JpqvbijZ2KNvQmtwndgfm55l1gCvFqKWRly6MaTBzAnr2SNmXxXpl4PRiTkdLJHequBrIXBJCgQA+ZG47NyYIsgtXbZMGwG+sKNuOK/j1Q9tin1t/+/nfyGxRAG9o0CQzZz3gBuQ==</Modulus><Exponent>AQAB</Exponent><P>yZIyIaqfeKzNxxiB5z8GoBwb1k3iPmo3jW1NyDl4taMF8VZvZQ4aXB9qv70v1M3GsMG2OeC4mS6Cs8biEPMv+FMBhyCH50dluLeKGyhWI4Fv7aHrMjR5seG1kxrPQalmaNQLmmyGn+oknMtX2D8QUR8lctQ6FsFjHXrzRFXRWwU=</P><Q>uogJqSBLD5CDGX68rUuaqmYT6atbpNss4cOOyw5fgVSARaoN8eY5iWgPIkTxi43HVaHY41BKL4R9P0Y2l7Wkih0xSbT+s5gERqTHfbi7hpiiVdmzS64jmcIW5vCytYTKTqhE+c+fgj06P8LKMGWpMfdui+HSCZZPnWvucvypkiU=</Q><DP>AcydR/Gm9MPOHm3YkwDcBUfa88HEODxofImyPQxOSIjI/8t+uQ80KwhYwpdkuuiPUnqYLtITs8JXhlVLJU2WawgKpnMi42yeutRgljd49V4tapicadlQEMdsAIEnwnVJpbvm0p0PYpQLeZ7TDOobMi4t/mVok1VslhHH5B9D/CU=</DP><DQ>jidIfXyf14/BaXedoM/iYgQDHuw5nkxuSuu28ebVQAG+89hiYjybEq2cAvjZwAnfpNIAMVQqBUaKEOOYjUufxqXyvwJRrVqnv5KqeZSETVIbPSP4sS9X8EDrJTrAZvd5GjLAxkTFggLZVmhDoFiJdgvkUnRZlnbX29e6VCVbsYU=</DQ><InverseQ>bfpATJ5dKCMi3f6F43rTIqXYrl/rU3h3bWb0LwculPhLzT1V0lg0xSldazz2oXOeQvCI4TM4nRpzlYdkl2dQq2QTP22V+8R/1k9iSfxAWdnewjg9/rl3ph4I79hhfSSpV5cxpjVWIrCCXq9r9JxjH5xs6eq0+gv7qyEIppL9yHQ=</InverseQ><D>Gis63K+TMv1WvcR6q4CgHq1GIw6XqTpt4C5qpOXCZdsc3cd7s1ts1oFiXaBV62mW4f0DdHCdjUk9R1Ps4BvLztEH0qT41Ihh3WvSRuoAmRaSMYeohZ+MUd704/UMDn8WA/nRTszIHLgSF04BCkkyAYqRLmUgfw4Gbr8tTk7JGzopSFaMHk8uGCFxOLnvddl9wt8OBTeuXis0mtlwOnbzgamkRPcEa5/6kCKJN/xMwVZHJ6+p4QshntNX+VRV3MiF6GpX94c1tawgDqOU9gBQh7N+Ge5BOHMnikqGguZqqiJIej+ON9/ZtzcprKKlWM0slJO0AVNiPZP+7EydN4HsUQ==</D></RSAKeyValue>";

    public GuestTokenTests() => LoginTestWorld.ResetStatics();

    public void Dispose() => LoginTestWorld.ResetStatics();

    [Fact]
    public void TheTokenForId42CarriesTheIdAndAnHourOfValidity()
    {
        // Fixes the expiry: 1700000000 plus 3600 seconds gives the 1700003600 expected below.
        GuestRSA.UnixNow = () => 1_700_000_000;

        var token = GuestRSA.GenTokenForGuest("42");

        Assert.StartsWith("guest:", token, StringComparison.Ordinal);
        // The 2048-bit key gives 256 cipher bytes, which Base64 turns into 344 characters; the 6
        // of "guest:" make 350.
        Assert.Equal(350, token.Length);
        var plain = GuestRSA.RSADecrypt(Convert.FromBase64String(token["guest:".Length..]), DevPrivateKeyXml);
        Assert.Equal("42.1700003600", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void TokensUsePkcs1PaddingSoTheGateCanReadThemAndTwoForTheSameSecondDiffer()
    {
        GuestRSA.UnixNow = () => 1_700_000_000;
        var a = GuestRSA.GenTokenForGuest("42");
        var b = GuestRSA.GenTokenForGuest("42");
        // Id and second are the same, so the difference comes from the random bytes in the PKCS#1
        // padding. Tokens can therefore not be compared to recognise a guest.
        Assert.NotEqual(a, b);

        // Decrypts with the framework's class, which checks the format independently of the
        // client's own RSADecrypt.
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.FromXmlString(DevPrivateKeyXml);
        var cipher = Convert.FromBase64String(a["guest:".Length..]);
        Assert.Equal(256, cipher.Length);
        Assert.Equal("42.1700003600", Encoding.UTF8.GetString(rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1)));
        // Reading the same bytes with another padding must fail, which pins the scheme both sides
        // have to share.
        Assert.ThrowsAny<CryptographicException>(() => _ = rsa.Decrypt(cipher, RSAEncryptionPadding.OaepSHA256));
    }

    /// <summary>
    /// PKCS#1 padding takes at least 11 of the 256 bytes and leaves 245. The dot and the ten-digit
    /// expiry use 11 more, so 234 digits just fit and 235 are one too many.
    /// </summary>
    [Theory]
    [InlineData(234, true)]
    [InlineData(235, false)]
    public void AnIdThatFitsTheBlockEncryptsAndALongerOneIsRefused(int idLength, bool fits)
    {
        GuestRSA.UnixNow = () => 1_700_000_000;
        var id = new string('7', idLength);
        if (fits)
            Assert.Equal(350, GuestRSA.GenTokenForGuest(id).Length);
        else
            Assert.Throws<ArgumentException>(() => GuestRSA.GenTokenForGuest(id));
    }

    [Fact]
    public void UnicodeIdsAreEncryptedAsUtf8()
    {
        // A small clock value gives a short expiry: 10 plus 3600 is 3610.
        GuestRSA.UnixNow = () => 10;
        var token = GuestRSA.GenTokenForGuest("玩家");
        // Skips the six characters of "guest:".
        var plain = GuestRSA.RSADecrypt(Convert.FromBase64String(token[6..]), DevPrivateKeyXml);
        Assert.Equal("玩家.3610", Encoding.UTF8.GetString(plain));
    }
}
