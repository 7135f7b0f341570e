/*
 * Collects log output in memory so that tests can assert on it. Each logger handed out by
 * GetLogger forwards its calls, with a fixed level name, to the provider's private Add, which
 * appends to one shared list. Has and Contains search a snapshot of that list, and Clear empties
 * it between tests. Every access to the list takes the same lock, because code under test may log
 * from other threads.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Protocol.Tests;

/// <summary>A logger provider that keeps every line, so tests can read what was logged.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    private readonly List<(string Logger, string Level, string Message)> _lines = new();

    public string Name => "Recording";

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while other threads log;
    /// lines added later do not appear in it.
    /// </summary>
    public List<(string Logger, string Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public ILogger GetLogger(string name) => new Logger(this, name);

    public void Shutdown()
    {
    }

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }

    /// <summary>
    /// The level must equal one of the upper-case names used by Logger, such as "ERROR"; the
    /// fragment is matched by ordinal, case-sensitive comparison.
    /// </summary>
    public bool Has(string level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The message becomes text at once, so later changes to a logged object do not alter the line.
    /// A null message is kept as an empty string.
    /// </summary>
    private void Add(string logger, string level, object message)
    {
        lock (_lines)
            _lines.Add((logger, level, message?.ToString() ?? string.Empty));
    }

    private sealed class Logger(RecordingLoggerProvider owner, string name) : ILogger
    {
        public void Debug(object message) => owner.Add(name, "DEBUG", message);
        public void DebugFormat(string format, params object[] args) => owner.Add(name, "DEBUG", string.Format(format, args));
        public void Info(object message) => owner.Add(name, "INFO", message);
        public void InfoFormat(string format, params object[] args) => owner.Add(name, "INFO", string.Format(format, args));
        public void Warn(object message) => owner.Add(name, "WARN", message);
        public void WarnFormat(string format, params object[] args) => owner.Add(name, "WARN", string.Format(format, args));
        public void Error(object message) => owner.Add(name, "ERROR", message);
        /// <summary>
        /// Only the message is kept, so a test cannot search for the exception's text.
        /// </summary>
        public void Error(object message, Exception exception) => owner.Add(name, "ERROR", message);
        public void ErrorFormat(string format, params object[] args) => owner.Add(name, "ERROR", string.Format(format, args));
        public void Fatal(object message) => owner.Add(name, "FATAL", message);
        public void Fatal(object message, Exception exception) => owner.Add(name, "FATAL", message);
        public void FatalFormat(string format, params object[] args) => owner.Add(name, "FATAL", string.Format(format, args));
    }
}
