/*
 * Stores log lines in a list guarded by its own lock, so that lines may be written from any thread
 * while a test searches them.
 */
using Engine;

namespace Client.Tests;

/// <summary>Keeps every engine log line of a login test.</summary>
public sealed class LoginTestLog : ILogHandler
{
    private readonly List<(LogType Type, string Message)> m_lines = new();

    public List<(LogType Type, string Message)> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while more lines are added.
            lock (m_lines)
                return m_lines.ToList();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (m_lines)
            m_lines.Add((type, message));
    }

    public bool Has(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
