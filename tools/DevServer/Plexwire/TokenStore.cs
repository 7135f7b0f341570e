using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace DevServer.Plexwire;

/// <summary>The access tokens the login endpoint issued, which the gate accepts; tokens are never written to any log.</summary>
public sealed class TokenStore
{
    private readonly ConcurrentDictionary<string, byte> m_issued = new(StringComparer.Ordinal);
    private readonly string m_fallbackPrefix;

    public TokenStore(string fallbackPrefix) => m_fallbackPrefix = fallbackPrefix ?? string.Empty;

    public string Issue()
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        m_issued[token] = 0;
        return token;
    }

    /// <summary>An issued token, or the fallback prefix followed by a non-empty user id.</summary>
    public bool IsValid(string? token)
    {
        if (string.IsNullOrEmpty(token))
            return false;
        if (m_issued.ContainsKey(token))
            return true;
        return m_fallbackPrefix.Length > 0 && token.Length > m_fallbackPrefix.Length && token.StartsWith(m_fallbackPrefix, StringComparison.Ordinal);
    }
}
