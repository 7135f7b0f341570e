using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.Login;

/// <summary>
/// Checks a "guest:" gate token: Base64 of RSA with PKCS#1 v1.5 padding over "id.expiry" under the gate's key, with an
/// expiry at most an hour (plus clock skew) ahead and not past. Every failure gives the same answer, so the check
/// tells a caller nothing about why a forged token failed. Other token forms pass through unchanged.
/// </summary>
public static class GuestTokenCheck
{
    public const string Prefix = "guest:";

    /// <summary>Seconds of clock difference allowed beyond the token's lifetime.</summary>
    public const long AllowedSkew = 300;

    public const long Lifetime = 3600;

    /// <summary>The development private key (XML form) matching the client's built-in development public key.</summary>
    public static string PrivateKeyXml { get; set; } = LoadKey();

    /// <summary>False only for a "guest:" token that does not decrypt, parse or is out of date.</summary>
    public static bool Accepts(string? token) => Accepts(token, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), out _);

    public static bool Accepts(string? token, long nowUnix, out string? guestId)
    {
        guestId = null;
        if (token is null || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return true;
        try
        {
            var cipher = Convert.FromBase64String(token[Prefix.Length..]);
            using var rsa = RSA.Create();
            rsa.FromXmlString(PrivateKeyXml);
            var text = Encoding.UTF8.GetString(rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
            var dot = text.LastIndexOf('.');
            if (dot <= 0 || !long.TryParse(text.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
                return false;
            if (expiry < nowUnix || expiry > nowUnix + Lifetime + AllowedSkew)
                return false;
            guestId = text[..dot];
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    // A deployment may point DEVSERVER_GUEST_KEY at its own key file; the default is the development pair.
    private static string LoadKey()
    {
        var path = Environment.GetEnvironmentVariable("DEVSERVER_GUEST_KEY");
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllText(path) : DevelopmentKeyXml;
    }

    private const string DevelopmentKeyXml =
        "<RSAKeyValue><Modulus>kt9VsmaOKfkna7FZKYeLWh0tD1cpUl5LhIiZ4zOSBgpGqCkSuBgISRj9acvEtqfDvsDp/7HSIk48NtXCC4vkQiO0k4Sw6Uq+564WYMa0DyceGmR/iOnViyHYNQJvDdvWaZ+b3gVIGGID+fOC3gu2qQrS9+rA+V5egcc4LbDBfx+3PSdkNbCY7hisX3Pm8m+8TJRl5WqaPaTcw/JpqvbijZ2KNvQmtwndgfm55l1gCvFqKWRly6MaTBzAnr2SNmXxXpl4PRiTkdLJHequBrIXBJCgQA+ZG47NyYIsgtXbZMGwG+sKNuOK/j1Q9tin1t/+/nfyGxRAG9o0CQzZz3gBuQ==</Modulus><Exponent>AQAB</Exponent><P>yZIyIaqfeKzNxxiB5z8GoBwb1k3iPmo3jW1NyDl4taMF8VZvZQ4aXB9qv70v1M3GsMG2OeC4mS6Cs8biEPMv+FMBhyCH50dluLeKGyhWI4Fv7aHrMjR5seG1kxrPQalmaNQLmmyGn+oknMtX2D8QUR8lctQ6FsFjHXrzRFXRWwU=</P><Q>uogJqSBLD5CDGX68rUuaqmYT6atbpNss4cOOyw5fgVSARaoN8eY5iWgPIkTxi43HVaHY41BKL4R9P0Y2l7Wkih0xSbT+s5gERqTHfbi7hpiiVdmzS64jmcIW5vCytYTKTqhE+c+fgj06P8LKMGWpMfdui+HSCZZPnWvucvypkiU=</Q><DP>AcydR/Gm9MPOHm3YkwDcBUfa88HEODxofImyPQxOSIjI/8t+uQ80KwhYwpdkuuiPUnqYLtITs8JXhlVLJU2WawgKpnMi42yeutRgljd49V4tapicadlQEMdsAIEnwnVJpbvm0p0PYpQLeZ7TDOobMi4t/mVok1VslhHH5B9D/CU=</DP><DQ>jidIfXyf14/BaXedoM/iYgQDHuw5nkxuSuu28ebVQAG+89hiYjybEq2cAvjZwAnfpNIAMVQqBUaKEOOYjUufxqXyvwJRrVqnv5KqeZSETVIbPSP4sS9X8EDrJTrAZvd5GjLAxkTFggLZVmhDoFiJdgvkUnRZlnbX29e6VCVbsYU=</DQ><InverseQ>bfpATJ5dKCMi3f6F43rTIqXYrl/rU3h3bWb0LwculPhLzT1V0lg0xSldazz2oXOeQvCI4TM4nRpzlYdkl2dQq2QTP22V+8R/1k9iSfxAWdnewjg9/rl3ph4I79hhfSSpV5cxpjVWIrCCXq9r9JxjH5xs6eq0+gv7qyEIppL9yHQ=</InverseQ><D>Gis63K+TMv1WvcR6q4CgHq1GIw6XqTpt4C5qpOXCZdsc3cd7s1ts1oFiXaBV62mW4f0DdHCdjUk9R1Ps4BvLztEH0qT41Ihh3WvSRuoAmRaSMYeohZ+MUd704/UMDn8WA/nRTszIHLgSF04BCkkyAYqRLmUgfw4Gbr8tTk7JGzopSFaMHk8uGCFxOLnvddl9wt8OBTeuXis0mtlwOnbzgamkRPcEa5/6kCKJN/xMwVZHJ6+p4QshntNX+VRV3MiF6GpX94c1tawgDqOU9gBQh7N+Ge5BOHMnikqGguZqqiJIej+ON9/ZtzcprKKlWM0slJO0AVNiPZP+7EydN4HsUQ==</D></RSAKeyValue>";
}
