using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.LuaModule.Runtime;

/// <summary>The scripts' logging entry point: the "LUA" logger, created on first use.</summary>
public static class LuaLogger
{
    private static readonly LazyLogger s_logger = new("LUA");

    public static void LogDebug(object message) => s_logger.Value?.Debug(message);

    public static void LogWarn(object message) => s_logger.Value?.Warn(message);

    public static void LogError(object message) => s_logger.Value?.Error(message);
}
