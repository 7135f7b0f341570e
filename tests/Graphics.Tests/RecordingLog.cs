/*
 * Collects log messages in memory for tests to inspect; writes and reads share one lock.
 */
using Engine;

namespace Graphics.Tests;

public sealed class RecordingLog : ILogHandler
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while other threads keep writing.
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines)
            _lines.Add((type, message));
    }
}
