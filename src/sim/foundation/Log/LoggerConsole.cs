/*
 * Turns each log call, whatever its level, into one timestamped line written before the call
 * returns. The level and the pairs are not printed, so a warning looks the same as an info line.
 */
namespace Corvid.Utility;

/// <summary>Writes each line to standard output on the calling thread.</summary>
public class LoggerConsole : Logger
{
    /// <summary>
    /// Null means Console.Out, looked up again at each write, so a later Console.SetOut takes
    /// effect.
    /// </summary>
    private readonly TextWriter? m_output;

    public LoggerConsole()
    {
    }

    internal LoggerConsole(TextWriter output)
    {
        m_output = output;
    }

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs)
    {
        if (exception is not null && !string.IsNullOrEmpty(exception.Message))
        {
            Write(exception.Message);
        }
    }

    private void Write(string? msg) => (m_output ?? Console.Out).WriteLine(AddTimestamp(msg));
}
