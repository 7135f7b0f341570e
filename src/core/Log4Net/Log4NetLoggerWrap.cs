/*
 * Adapts a log4net ILog to ILogger, so code that logs through the interface needs no log4net
 * types. Log4NetLoggerProvider creates a new wrap on each GetLogger call, after waiting for a
 * pending configuration; the methods then hand their arguments straight on and leave level
 * filtering to log4net.
 */
using Quillmoor.LoggerModule.Runtime;
using ILog = log4net.ILog;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>Forwards each operation to the log4net logger of the same name.</summary>
public sealed class Log4NetLoggerWrap : ILogger
{
    private readonly ILog m_Logger;

    public Log4NetLoggerWrap(ILog logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        m_Logger = logger;
    }

    /// <summary>
    /// Read from log4net each time, so a changed level shows through without a new wrap.
    /// </summary>
    public bool IsDebugEnabled => m_Logger.IsDebugEnabled;

    public void Debug(object message) => m_Logger.Debug(message);

    /// <summary>
    /// Format and args go on unmerged, so log4net builds the text only when the level is enabled.
    /// </summary>
    public void DebugFormat(string format, params object[] args) => m_Logger.DebugFormat(format, args);

    public void Info(object message) => m_Logger.Info(message);

    public void InfoFormat(string format, params object[] args) => m_Logger.InfoFormat(format, args);

    public void Warn(object message) => m_Logger.Warn(message);

    public void WarnFormat(string format, params object[] args) => m_Logger.WarnFormat(format, args);

    public void Error(object message) => m_Logger.Error(message);

    public void Error(object message, Exception exception) => m_Logger.Error(message, exception);

    public void ErrorFormat(string format, params object[] args) => m_Logger.ErrorFormat(format, args);

    public void Fatal(object message) => m_Logger.Fatal(message);

    public void Fatal(object message, Exception exception) => m_Logger.Fatal(message, exception);

    public void FatalFormat(string format, params object[] args) => m_Logger.FatalFormat(format, args);
}
