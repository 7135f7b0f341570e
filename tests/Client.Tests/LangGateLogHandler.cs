/*
 * Collects log entries in a list for tests to search. Writes and the copy returned by Lines share
 * one lock, so a caller can walk its snapshot while other threads keep logging.
 */
using Engine;

namespace Client.Tests;

/// <summary>Keeps every console line the default-language and gate-login tests provoke.</summary>
public sealed class LangGateLogHandler : ILogHandler
{
    private readonly List<(LogType Type, string Message)> m_lines = new();

    public List<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (m_lines)
                return m_lines.ToList();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (m_lines)
            m_lines.Add((type, message));
    }

    public bool Any(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
