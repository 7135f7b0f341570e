/*
 * Decides admission from the token alone: the player id plays no part, and the message gives the
 * reason for either outcome.
 */
using System.Security.Cryptography;
using System.Text;
using Corvid.Network;

namespace DevServer.Game;

/// <summary>Admits the configured tokens, or any non-empty token when none are configured.</summary>
public sealed class TokenAuthProvider : INetworkAuthProvider
{
    private readonly IReadOnlyCollection<string>? m_tokens;

    public TokenAuthProvider(IReadOnlyCollection<string>? tokens)
    {
        // An empty collection becomes null, so Authorize needs only a null check to tell open
        // admission from a configured list.
        m_tokens = tokens is { Count: > 0 } ? tokens : null;
    }

    /// <summary>
    /// Compares the UTF-8 bytes without stopping at the first difference, so timing does not show
    /// how much of a token matched. A null on either side gives false, even null against null.
    /// </summary>
    public static bool SameToken(string? a, string? b) =>
        a is not null && b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public bool Authorize(string playerId, string authToken, out string message)
    {
        if (string.IsNullOrEmpty(authToken))
        {
            message = "no token";
            return false;
        }

        if (m_tokens is not null && !m_tokens.Any(t => SameToken(t, authToken)))
        {
            message = "unknown token";
            return false;
        }

        message = "welcome";
        return true;
    }
}
