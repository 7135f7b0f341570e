/*
 * Collects log calls in memory so that tests can assert on them: each override tags its call with
 * a level word and passes it to Add, which appends under a lock, and Texts filters by that word.
 */
using Corvid.Utility;

namespace Gameplay.Tests.Support;

/// <summary>A framework log sink that keeps every line with its level and context pairs.</summary>
public sealed class CapturingLogger : Logger
{
    public List<(string Level, string Text, KeyValuePair<string, object>[] Pairs)> Lines { get; } = [];

    /// <summary>
    /// Lazy: the filter runs at each enumeration, so lines logged after the call still show up.
    /// </summary>
    public IEnumerable<string> Texts(string level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Add("info", msg, pairs);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Add("info", msg, pairs);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Add("warning", msg, pairs);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Add("error", msg, pairs);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs) =>
        Add("exception", exception?.Message, pairs);

    /// <summary>
    /// A null message, or a null exception, is stored as empty text, so Text is never null.
    /// </summary>
    private void Add(string level, string? msg, KeyValuePair<string, object>[] pairs)
    {
        lock (Lines)
        {
            Lines.Add((level, msg ?? string.Empty, pairs));
        }
    }
}
