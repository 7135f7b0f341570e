/*
 * Collects log lines in a list and lets tests search them by type or text. Writers and readers
 * lock the same list, and the queries run on the copy from Lines, so logging may continue while a
 * test searches.
 */
using Engine;

namespace TestSupport;

/// <summary>Keeps every engine log line a test provokes; workers log too, so reads take a copy.</summary>
public sealed class RecordingLogHandler : ILogHandler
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

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>
    /// The stack trace is dropped; only type and message can be queried.
    /// </summary>
    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines)
            _lines.Add((type, message));
    }

    public bool Has(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Has(LogType type, string fragment) => Count(type, fragment) > 0;

    public int Count(LogType type, string fragment) =>
        Lines.Count(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Ignores case, unlike the other searches, and looks only at Error and Exception lines.
    /// </summary>
    public bool HasError(string fragment) => Errors.Any(e => e.Contains(fragment, StringComparison.OrdinalIgnoreCase));

    public List<string> Containing(string fragment) =>
        Lines.Where(l => l.Message.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}
