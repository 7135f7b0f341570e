/*
 * Gathers lines from two sources into one static list: the framework's loggers, created by
 * GetLogger, and the engine's log, through Write. Both go through Add, which takes the lock and
 * puts level and source before the message, as in "WARN name: text". Install connects both
 * sources, and Lines returns a copy that is safe to read while other threads still log.
 */
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Client.Tests;

/// <summary>Keeps the warning and error lines of the framework log and the engine log, for the update tests' failure messages.</summary>
public sealed class UpdateLogProvider : ILoggerProvider, ILogHandler
{
    /// <summary>
    /// Static because the shared provider and its loggers can outlive a single test; Clear empties
    /// it between them.
    /// </summary>
    private static readonly List<string> s_lines = new();

    public static UpdateLogProvider Shared { get; } = new();

    public string Name => "UpdateTests";

    public static List<string> Lines
    {
        get
        {
            lock (s_lines)
                return s_lines.ToList();
        }
    }

    public static void Clear()
    {
        lock (s_lines)
            s_lines.Clear();
    }

    /// <summary>Installs the provider unless the process has one.</summary>
    public static void Install()
    {
        if (!LoggerManager.IsLoggerProviderExist())
            LoggerManager.SetCurrentLoggerProvider(Shared);
        // Set on each call, unlike the framework's provider, so engine lines arrive here even if
        // another provider was installed first.
        EngineLog.Handler = Shared;
    }

    public ILogger GetLogger(string name) => new Logger(name);

    public void Shutdown()
    {
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        // Plain log lines are dropped, which keeps failure messages short.
        if (type != LogType.Log)
            Add("engine", type.ToString(), message);
    }

    private static void Add(string logger, string level, object? message)
    {
        lock (s_lines)
            s_lines.Add(level + " " + logger + ": " + message);
    }

    private sealed class Logger(string name) : ILogger
    {
        /// <summary>
        /// Debug and info lines are ignored, matching the filter on the engine side.
        /// </summary>
        public void Debug(object message) { }
        public void DebugFormat(string format, params object[] args) { }
        public void Info(object message) { }
        public void InfoFormat(string format, params object[] args) { }
        public void Warn(object message) => Add(name, "WARN", message);
        public void WarnFormat(string format, params object[] args) => Add(name, "WARN", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        public void Error(object message) => Add(name, "ERROR", message);
        /// <summary>
        /// Only the exception's message is kept, without its type or stack trace.
        /// </summary>
        public void Error(object message, Exception exception) => Add(name, "ERROR", message + " " + exception.Message);
        public void ErrorFormat(string format, params object[] args) => Add(name, "ERROR", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        public void Fatal(object message) => Add(name, "FATAL", message);
        public void Fatal(object message, Exception exception) => Add(name, "FATAL", message + " " + exception.Message);
        public void FatalFormat(string format, params object[] args) => Add(name, "FATAL", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }
}
