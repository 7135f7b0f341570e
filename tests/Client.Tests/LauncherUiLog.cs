/*
 * Collects the engine's log lines in the order they arrive, without their stack traces, under a
 * lock shared by writer and reader.
 */
using Engine;

namespace Client.Tests;

/// <summary>The engine log lines of a launcher UI test.</summary>
public sealed class LauncherUiLog : ILogHandler
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            // Returns a copy, so a test can loop over it while more lines are being written.
            lock (_lines)
                return _lines.ToList();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines)
            _lines.Add((type, message));
    }
}
