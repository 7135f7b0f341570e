/*
 * Lets tests read back what was logged: the level overrides funnel into Add, which stores one
 * string per call in Lines and then runs OnLog, while RollLog stores a bare "roll" and skips the
 * callback.
 */
using Corvid.Utility;

namespace Sim.Tests.Foundation;

/// <summary>A log sink that keeps every call as "level:text".</summary>
internal sealed class RecordingSink : Logger
{
    public List<string> Lines { get; } = [];

    public Action? OnLog { get; set; }

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Add("log", msg);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Add("info", msg);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Add("warn", msg);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Add("error", msg);

    /// <summary>
    /// Only the message is kept; the exception's type and the pairs are dropped.
    /// </summary>
    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs) => Add("exception", exception?.Message);

    public override void RollLog() => Lines.Add("roll");

    /// <summary>
    /// The line is stored before OnLog runs, so a callback sees it, even if it throws. A null text
    /// leaves just "level:".
    /// </summary>
    private void Add(string level, string? msg)
    {
        Lines.Add(level + ":" + msg);
        OnLog?.Invoke();
    }
}
