using System.Globalization;
using DevServer.Hosting;

namespace DevServer.Notices;

/// <summary>
/// Switches of the notice service: the texts of the forced-update, maintenance and terms notices, the end of the
/// maintenance, and faults (failed requests, a body that is not a notice). Process-wide, as the server is.
/// </summary>
public sealed class NoticeScenario
{
    public static readonly IReadOnlyList<string> Flags = ["notice-malformed"];

    public static readonly IReadOnlyList<string> Valued = ["notice-fail", "maintain-minutes"];

    public const string Usage = """
          --notice-fail N          answer the first N notice requests with HTTP 500 (2 shows the client's default texts)
          --notice-malformed       answer notices with a body that is not a JSON notice
          --maintain-minutes M     the maintenance notice ends M minutes from now (default 90)

        """;

    public static NoticeScenario Current { get; } = new();

    /// <summary>Requests still to fail with HTTP 500.</summary>
    public int FailRemaining;

    public volatile bool Malformed;

    /// <summary>Minutes from the request to the end of the maintenance.</summary>
    public volatile int MaintainMinutes = 90;

    public static void Apply(CommandLine line)
    {
        var s = Current;
        Interlocked.Exchange(ref s.FailRemaining, line.Int("notice-fail", 0, 0, 1000));
        s.Malformed = line.Has("notice-malformed");
        s.MaintainMinutes = line.Int("maintain-minutes", 90, 0, 60 * 24 * 365);
    }

    public void Reset()
    {
        Interlocked.Exchange(ref FailRemaining, 0);
        Malformed = false;
        MaintainMinutes = 90;
    }

    /// <summary>Takes one of the failures still to answer; false when none is left.</summary>
    public bool TakeFailure()
    {
        while (true)
        {
            var left = Volatile.Read(ref FailRemaining);
            if (left <= 0)
                return false;
            if (Interlocked.CompareExchange(ref FailRemaining, left - 1, left) == left)
                return true;
        }
    }

    public string MaintainEnd(DateTimeOffset now) =>
        now.AddMinutes(MaintainMinutes).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
