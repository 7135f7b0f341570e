using System.Globalization;
using System.Text;
using Engine;

namespace Client;

/// <summary>
/// Start-up timing lines on the engine's error log (the only level left after the log set-up). Off by default:
/// while <see cref="UseTimerLogger"/> is false every call returns 0 and writes nothing.
/// </summary>
public static class TimerLogger
{
    /// <summary>Kept for the hot-update module; carries nothing.</summary>
    public sealed class TimerMsData
    {
    }

    public static bool UseTimerLogger = false;

    /// <summary>Seconds since start-up when the game entry started.</summary>
    public static float InitTime;

    public static float m_startTime;

    public static int m_LogFrames;

    public static readonly List<string> LogMsList = new();

    public static readonly StringBuilder TmpSB = new();

    private static float Now => (float)Time.RealtimeSinceStartup;

    public static void InitStartTime()
    {
        if (!UseTimerLogger)
            return;
        InitTime = Now;
        Reset();
    }

    public static float Reset()
    {
        if (!UseTimerLogger)
            return 0;
        m_startTime = Now;
        return m_startTime;
    }

    public static float GetCurrentTime() => UseTimerLogger ? Now : 0;

    /// <summary>Writes the seconds since <paramref name="since"/> (a negative value: since the last reset).</summary>
    public static float Log(string label, bool reset, float since = -1)
    {
        if (!UseTimerLogger)
            return 0;
        if (since < 0)
            since = m_startTime;
        var elapsed = Now - since;
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "=======> {0}: {1}", label, elapsed));
        if (reset)
            Reset();
        return elapsed;
    }

    public static float LogMsTime(string format, string? key, float start)
    {
        if (!UseTimerLogger)
            return 0;
        if (start == 0)
            start = Now - 0.0001f;
        var label = string.IsNullOrEmpty(key) ? format : string.Format(CultureInfo.InvariantCulture, format, key);
        return LogMsTime(label, start);
    }

    public static float LogMsTime(string label, float start)
    {
        if (!UseTimerLogger)
            return 0;
        var now = Now;
        TmpSB.Clear();
        TmpSB.Append(label).Append("耗时: <").Append((now - start).ToString("R", CultureInfo.InvariantCulture)).Append('>');
        LogMsList.Add(TmpSB.ToString());
        return now;
    }

    /// <summary>Writes the pending millisecond lines under a frame header and clears them.</summary>
    public static void LogFrame()
    {
        if (!UseTimerLogger)
            return;
        m_LogFrames++;
        if (LogMsList.Count == 0)
            return;
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "-------------------------------------------------{0}", m_LogFrames));
        foreach (var line in LogMsList)
        {
            if (TryParseMs(line, out var text, out var ms))
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} {1} ms", text, ms));
        }
        LogMsList.Clear();
    }

    /// <summary>
    /// The label and the milliseconds (three decimals) of one pending line; false for a line without a
    /// "&lt;seconds&gt;" part, with a number that does not parse, or with a value that is not positive.
    /// </summary>
    internal static bool TryParseMs(string line, out string text, out double ms)
    {
        text = string.Empty;
        ms = 0;
        var open = line.IndexOf('<', StringComparison.Ordinal);
        var close = open < 0 ? -1 : line.IndexOf('>', open + 1);
        if (open < 0 || close < 0)
            return false;
        if (!double.TryParse(line.AsSpan(open + 1, close - open - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            return false;
        ms = Math.Floor(seconds * 1_000_000) / 1000;
        if (ms <= 0)
            return false;
        text = line[..open];
        return true;
    }

    internal static void ResetForTests()
    {
        UseTimerLogger = false;
        InitTime = 0;
        m_startTime = 0;
        m_LogFrames = 0;
        LogMsList.Clear();
        TmpSB.Clear();
    }
}
