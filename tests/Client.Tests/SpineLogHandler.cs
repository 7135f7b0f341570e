/*
 * Stores log lines in memory so that tests can search them afterwards. Lines may be written from
 * several threads, so each access to the list takes the same lock.
 */
using Engine;

namespace Client.Tests;

/// <summary>Keeps every console line the spine's tests provoke.</summary>
public sealed class SpineLogHandler : ILogHandler
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public List<(LogType Type, string Message)> Lines
    {
        // Returns a copy, so callers can loop over it while new lines arrive; Containing relies on
        // this to filter outside the lock.
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines)
            _lines.Add((type, message));
    }

    public List<string> Containing(string fragment) =>
        Lines.Where(l => l.Message.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}
