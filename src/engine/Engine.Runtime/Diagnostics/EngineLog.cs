using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine console. <see cref="MessageReceived"/> is raised on the main thread (messages from other threads
/// arrive with the next frame); <see cref="MessageReceivedThreaded"/> at once, on the logging thread.
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> s_fromWorkers = new();

    public static ILogHandler Handler { get; set; } = new ConsoleLogHandler();

    /// <summary>Messages of a lower severity than this are dropped; exceptions always pass.</summary>
    public static LogType FilterLogType { get; set; } = LogType.Log;

    public static bool Enabled { get; set; } = true;

    /// <summary>(message, stack trace, type), on the main thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>
    /// (message, stack trace, type) of every message, also those below <see cref="FilterLogType"/>, at once on the
    /// logging thread: for a log file that keeps what the console leaves out.
    /// </summary>
    public static event Action<string, string, LogType>? MessageWritten;

    internal static void Reset()
    {
        FilterLogType = LogType.Log;
        Enabled = true;
        while (s_fromWorkers.TryDequeue(out _))
        {
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed");
    }

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Dispatch(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    private static void Write(LogType type, object? message)
    {
        var text = message?.ToString() ?? "Null";
        var stack = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        Dispatch(type, text, stack);
    }

    private static void Dispatch(LogType type, string text, string stack)
    {
        if (!Enabled)
            return;
        try
        {
            MessageWritten?.Invoke(text, stack, type);
        }
        catch (Exception)
        {
            // A broken listener must not take the caller down with it.
        }
        if (type != LogType.Exception && (int)type > (int)FilterLogType)
            return;
        try
        {
            Handler.Write(type, text, stack);
        }
        catch (Exception)
        {
            // A broken handler must not take the caller down with it.
        }
        MessageReceivedThreaded?.Invoke(text, stack, type);
        if (MainThreadDispatcher.IsMainThread)
            Raise(text, stack, type);
        else
            s_fromWorkers.Enqueue((text, stack, type));
    }

    /// <summary>Delivers messages logged on other threads; the loop calls this once per frame.</summary>
    internal static void DrainWorkerMessages()
    {
        while (s_fromWorkers.TryDequeue(out var m))
            Raise(m.Message, m.Stack, m.Type);
    }

    private static void Raise(string text, string stack, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogType>)d)(text, stack, type);
            }
            catch (Exception)
            {
                // A listener that throws is skipped; logging its failure here would recurse.
            }
        }
    }
}
