/*
 * Stores type and message in one list guarded by a lock on that list, while the searches run on
 * the snapshot from Lines and so hold no lock as they compare.
 */
using Engine;

namespace Client.Tests;

/// <summary>Keeps every engine log line a test provokes; workers log too, so reads take a copy.</summary>
public sealed class TestLog : ILogHandler
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public List<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        // The stack trace is dropped, so tests can match only type and message.
        lock (_lines)
            _lines.Add((type, message));
    }

    public bool Has(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Matches are case-sensitive and come back in the order they were written.
    /// </summary>
    public List<string> Containing(string fragment) =>
        Lines.Where(l => l.Message.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}
