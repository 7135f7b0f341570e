/*
 * Turns each framework log call into at most one timestamped line on the given writer. The
 * overrides differ only in the prefix they add and in the flag they hand to Write, which decides
 * alone whether the line is printed.
 */
using Corvid.Utility;

namespace CorvidSample;

/// <summary>Prints the framework's log lines; without verbose only the lines a reader of the run wants to see.</summary>
internal sealed class BannerLog : Logger
{
    /// <summary>
    /// Matched as case-sensitive prefixes, so "GameWorld:" keeps "GameWorld: ready" but not
    /// "gameworld: ready". Rewording such a message where it is logged drops it from the quiet
    /// output.
    /// </summary>
    private static readonly string[] s_kept =
    [
        "Corvid framework started.", "Framework shutdown.", "Frame Controller started", "**** State", "FrameController.ResetFrameTo", "GameWorld:",
    ];

    private readonly TextWriter m_output;
    private readonly bool m_verbose;

    public BannerLog(TextWriter output, bool verbose)
    {
        m_output = output;
        m_verbose = verbose;
    }

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg, false);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg, false);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg, true);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Write("error: " + msg, true);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs) => Write("exception: " + exception?.Message, true);

    private void Write(string? msg, bool always)
    {
        msg ??= string.Empty;
        // Warnings, errors and exceptions come with always set and skip the prefix test.
        if (m_verbose || always || Array.Exists(s_kept, k => msg.StartsWith(k, StringComparison.Ordinal)))
        {
            m_output.WriteLine(AddTimestamp(msg));
        }
    }
}
