/*
 * Discards everything it is given, so code that needs a Logger can run without output. RollLog
 * keeps the base's empty body, which leaves no call here with any effect.
 */
namespace Corvid.Utility;

public class LoggerNull : Logger
{
    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs)
    {
    }
}
