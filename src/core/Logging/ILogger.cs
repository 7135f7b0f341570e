namespace Quillmoor.LoggerModule.Runtime;

/// <summary>A named logger. Level filtering is the backing framework's.</summary>
public interface ILogger
{
    /// <summary>Whether debug lines are written; callers skip building costly debug texts when not.</summary>
    bool IsDebugEnabled => true;

    void Debug(object message);

    void DebugFormat(string format, params object[] args);

    void Info(object message);

    void InfoFormat(string format, params object[] args);

    void Warn(object message);

    void WarnFormat(string format, params object[] args);

    void Error(object message);

    void Error(object message, Exception exception);

    void ErrorFormat(string format, params object[] args);

    void Fatal(object message);

    void Fatal(object message, Exception exception);

    void FatalFormat(string format, params object[] args);
}
