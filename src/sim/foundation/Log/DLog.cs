using Corvid.Utility;

namespace Corvid;

/// <summary>
/// The framework's log front. It owns no output: every call fans out to the sinks the host registered,
/// in registration order.
/// </summary>
public static class DLog
{
    private static readonly object s_writeLock = new();

    // Copy-on-write so that a walk never sees a list being changed under it; a sink registered during
    // a walk is still reached by that walk because the field is read again at every step.
    private static Logger[] m_loggers = [];

    // Keys stay used for the life of the process, also across UnRegisterAll.
    private static readonly HashSet<string> m_keys = new(StringComparer.Ordinal);

    public static void RegisterLog(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (s_writeLock)
        {
            m_loggers = [.. m_loggers, log];
        }
    }

    public static void RegisterLog(string key, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (s_writeLock)
        {
            if (!m_keys.Add(key ?? string.Empty))
            {
                return;
            }

            m_loggers = [.. m_loggers, log];
        }
    }

    public static void UnRegisterAll()
    {
        lock (s_writeLock)
        {
            m_loggers = [];
        }
    }

    public static void RollLog() => ForEach(static (l, _, _, _) => l.RollLog(), null, null, []);

    public static void Log(string? msg, params KeyValuePair<string, object>[] pairs) =>
        ForEach(static (l, m, _, p) => l.Log(m, p), msg, null, pairs);

    public static void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) =>
        ForEach(static (l, m, _, p) => l.LogWarning(m, p), msg, null, pairs);

    public static void LogError(string? msg, params KeyValuePair<string, object>[] pairs) =>
        ForEach(static (l, m, _, p) => l.LogError(m, p), msg, null, pairs);

    public static void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs) =>
        ForEach(static (l, _, e, p) => l.LogException(e, p), null, exception, pairs);

    public static KeyValuePair<string, object> NewHostId(object value) => new("HostId", value);

    public static KeyValuePair<string, object> NewPlayerId(object value) => new("player_id", value);

    internal static int SinkCount => m_loggers.Length;

    /// <summary>Whether any sink is registered: a hot path builds its line only then.</summary>
    public static bool HasSinks => m_loggers.Length > 0;

    /// <summary>Empties the sinks and the used keys; only for tests.</summary>
    internal static void ResetForTests()
    {
        lock (s_writeLock)
        {
            m_loggers = [];
            m_keys.Clear();
        }
    }

    private static void ForEach(
        Action<Logger, string?, Exception?, KeyValuePair<string, object>[]> call,
        string? msg,
        Exception? exception,
        KeyValuePair<string, object>[]? pairs)
    {
        pairs ??= [];
        for (int i = 0; ; i++)
        {
            Logger[] loggers = m_loggers;
            if (i >= loggers.Length)
            {
                return;
            }

            try
            {
                call(loggers[i], msg, exception, pairs);
            }
            catch (Exception)
            {
                // A failing sink (closed stdout, full disk) must not break the framework code that logged;
                // the remaining sinks still get the line.
            }
        }
    }
}
