using Corvid.Utility;
using Engine;

namespace Gameplay;

/// <summary>
/// The gameplay module's log front: informational lines only while <see cref="CloseLog"/> is false, warnings
/// and errors always; log sinks go to the simulation framework's log. Key/value properties are accepted and
/// not written.
/// </summary>
public static class DLog
{
    public static bool CloseLog = true;

    public static void RegisterLog(Logger logger) => Corvid.DLog.RegisterLog(logger);

    public static void RegisterLog(string key, Logger logger) => Corvid.DLog.RegisterLog(key, logger);

    public static void RollLog() => Corvid.DLog.RollLog();

    public static void LogInfo(string? message, params KeyValuePair<string, object>[] properties)
    {
        if (!CloseLog)
            EngineLog.Log(message);
    }

    public static void Log(string? message, params KeyValuePair<string, object>[] properties)
    {
        if (!CloseLog)
            EngineLog.Log(message);
    }

    public static void LogWarning(string? message, params KeyValuePair<string, object>[] properties) => EngineLog.LogWarning(message);

    public static void LogError(string? message, params KeyValuePair<string, object>[] properties) => EngineLog.LogError(message);

    public static void LogException(Exception error, params KeyValuePair<string, object>[] properties) => EngineLog.LogException(error);

    public static void LogEditor(string? message, params KeyValuePair<string, object>[] properties) { }

    public static void LogEditorWarning(string? message, params KeyValuePair<string, object>[] properties) { }

    public static bool IsCloseLog() => CloseLog;
}
