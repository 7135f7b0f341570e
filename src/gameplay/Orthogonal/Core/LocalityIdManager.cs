namespace CorvidGameplay.Orthogonal.Core;

/// <summary>Hands out the sentry instance ids of one engine: 0, −1, −2, …, −2147483647, then 0 again.</summary>
public sealed class LocalityIdManager
{
    public int m_SentryId { get; private set; }

    public int GetNextSentryId()
    {
        int v = m_SentryId;
        if (v == int.MinValue)
        {
            v = 0;
        }

        m_SentryId = unchecked(v - 1);
        return v;
    }

    /// <summary>Lets a test start near the wrap.</summary>
    internal void SetNextForTests(int next) => m_SentryId = next;
}
