using Engine;
using log4net.Appender;
using log4net.Core;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>Writes log events to the engine console: below WARN as info, WARN as warnings, ERROR and up as errors.</summary>
public class OndrelDefaultLogAppender : AppenderSkeleton
{
    internal static readonly int WarnLevel = Level.Warn.Value;
    internal static readonly int ErrorLevel = Level.Error.Value;

    [ThreadStatic]
    private static bool t_appending;

    /// <summary>True on a thread while this appender hands an event to the engine console.</summary>
    internal static bool IsAppending => t_appending;

    protected override bool RequiresLayout => true;

    protected override void Append(LoggingEvent loggingEvent)
    {
        var level = loggingEvent.Level;
        if (level is null)
            return;
        t_appending = true;
        try
        {
            var text = RenderLoggingEvent(loggingEvent);
            if (level.Value < WarnLevel)
                EngineLog.Log(text);
            else if (level.Value < ErrorLevel)
                EngineLog.LogWarning(text);
            else
                EngineLog.LogError(text);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            t_appending = false;
        }
    }
}
