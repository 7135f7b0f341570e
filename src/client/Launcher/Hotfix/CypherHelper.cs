using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Client;

/// <summary>The module cipher with its two passwords, and the token and IV text generators.</summary>
public sealed class CypherHelper
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>0-9, a-z, A-Z in that order.</summary>
    public const string letter = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private readonly AES aes;
    private readonly string? c1;
    private readonly string? c2;

    public CypherHelper(string? instance, string? defaultPassword, string? tokenPasswordSuffix)
    {
        aes = new AES(instance);
        c1 = defaultPassword;
        c2 = tokenPasswordSuffix;
    }

    public AES Aes => aes;

    /// <summary>The default password; none before the key material is assembled.</summary>
    public string? computeDefaultPassword() => c1;

    public string computePasswordFromToken(string token) => token + c2;

    /// <summary>The first half of the token, a "-", then random letters up to the token's length.</summary>
    public static string makeToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        if (token.Length < 2)
            return token;
        var text = new StringBuilder(token.Length);
        text.Append(token, 0, token.Length / 2).Append('-');
        while (text.Length < token.Length)
            text.Append(RandomLetter());
        return text.ToString();
    }

    /// <summary>16 characters: the Unix time in hexadecimal, "-", random letters; all upper case.</summary>
    public static string computeIV()
    {
        var text = new StringBuilder(16);
        text.Append(CurrentTimeSeconds.ToString("X", CultureInfo.InvariantCulture)).Append('-');
        while (text.Length <= 15)
            text.Append(RandomLetter());
        return text.ToString().ToUpperInvariant();
    }

    public static long CurrentTimeSeconds => (long)(DateTime.UtcNow - UnixEpoch).TotalSeconds;

    // A CSPRNG, not the engine's uniform generator: these texts may end up as tokens or IVs.
    private static char RandomLetter() => letter[RandomNumberGenerator.GetInt32(letter.Length)];
}
