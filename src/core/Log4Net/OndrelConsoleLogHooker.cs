using System.Globalization;
using System.Text;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>
/// Forwards the engine's exception and assertion messages to the "Exception" and "Assert" loggers. The game code
/// decides when to call <see cref="Init"/>.
/// </summary>
public static class OndrelConsoleLogHooker
{
    private static readonly LazyLogger s_exceptionLogger = new("Exception");
    private static readonly LazyLogger s_assertLogger = new("Assert");
    private static readonly StringBuilder s_builder = new();

    // A log line that itself fails inside an appender comes back here as an exception message; without this guard
    // such a failure would feed on itself.
    [ThreadStatic]
    private static bool s_inHandler;

    public static void Init()
    {
        EngineLog.MessageReceived -= LogHandler;
        EngineLog.MessageReceived += LogHandler;
    }

    public static void UnHook() => EngineLog.MessageReceived -= LogHandler;

    public static void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Exception or LogType.Assert) || s_inHandler)
            return;
        var logger = type == LogType.Exception ? s_exceptionLogger.Value : s_assertLogger.Value;
        if (logger is null)
            return;
        s_inHandler = true;
        try
        {
            s_builder.Clear();
            s_builder.Append(DateTime.Now.ToString("[yyyy-MM-dd HH:mm:ss]", CultureInfo.InvariantCulture));
            if (type == LogType.Exception)
                s_builder.AppendLine(condition);
            else
                s_builder.Append(condition);
            s_builder.Append(stackTrace);
            logger.Error(s_builder.ToString());
        }
        finally
        {
            s_inHandler = false;
        }
    }
}
