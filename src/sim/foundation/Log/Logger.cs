/*
 * Defines what a log sink must offer: four message levels, exceptions and an optional roll. DLog
 * calls these methods on the thread that logs, so a sink decides itself whether to write at once
 * or queue the line.
 */
using System.Globalization;

namespace Corvid.Utility;

/// <summary>Base of every log sink that <see cref="DLog"/> can fan out to.</summary>
public abstract class Logger
{
    public List<string> InitMsgs { get; set; } = [];

    public string FilePath { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// Does nothing by default, so a sink without a file to roll need not override it.
    /// </summary>
    public virtual void RollLog()
    {
    }

    public abstract void Log(string? msg, params KeyValuePair<string, object>[] pairs);

    public abstract void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs);

    public abstract void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs);

    public abstract void LogError(string? msg, params KeyValuePair<string, object>[] pairs);

    public abstract void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs);

    public void AddInitMessage(string text) => InitMsgs.Add(text);

    /// <summary>
    /// Hands out the live list, not a copy, so a caller's changes show in InitMsgs.
    /// </summary>
    public List<string> GetInitMessages() => InitMsgs;

    /// <summary>"[" + local time in the invariant general form + "] " + msg.</summary>
    public static string AddTimestamp(string? msg) =>
        "[" + TimeUtils.LocalNow.ToString(CultureInfo.InvariantCulture) + "] " + (msg ?? string.Empty);
}
