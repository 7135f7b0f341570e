/*
 * Collects durations per sample name and periodically logs count, minimum, maximum, average and
 * total for each. Start and Stop look up a ProfilerCounter by name and let it record raw ticks;
 * Update, once the interval has passed, prints the counters between two banners, raises
 * OnSampleWatcher for those with samples and empties them. The counter dictionary and the time of
 * the last report are used without a lock, so calls belong on one thread.
 */
using System.Diagnostics;
using System.Globalization;
using Corvid.Core;

namespace Corvid.Utility;

/// <summary>
/// Named-sample timer that reports one line per counter every reporting interval. Everything but
/// <see cref="Shutdown"/> is a no-op while <see cref="Params.EnableProfiler"/> is off.
/// </summary>
public class Profiler
{
    private const string Banner = "Profiler ***********************";

    private static Profiler? s_instance;

    private readonly Dictionary<string, ProfilerCounter> m_counters = new(StringComparer.Ordinal);
    private readonly int m_reportingTime;

    // Monotonic time of the last report; none until Initialize, so an uninitialised profiler reports at once.
    private long? m_lastReport;

    public Profiler(int reportingTimeMs)
    {
        m_reportingTime = reportingTimeMs;
    }

    public delegate void SampleWatcher(string sampleName, double averageMs, double maximumMs, bool firstCounter);

    /// <summary>
    /// Raised from inside Update's loop over the counters, so a handler must not add a counter, for
    /// instance by starting a new sample name: that would invalidate the enumeration.
    /// </summary>
    public event SampleWatcher? OnSampleWatcher;

    public static Profiler Instance => s_instance ??= new Profiler(5000);

    /// <summary>
    /// Read again on each call. If it goes off between a Start and its Stop, the Stop is skipped
    /// and the counter's stopwatch keeps running.
    /// </summary>
    private static bool Enabled => Params.Instance.EnableProfiler;

    public void Initialize()
    {
        if (!Enabled)
        {
            return;
        }

        // Starting the interval here makes the first report wait a full interval.
        m_lastReport = TimeUtils.Timestamp;
        DLog.Log("Initiaizing Profiler with High Resolution counters " + (Stopwatch.IsHighResolution ? "True" : "False")
            + " and frequency " + Stopwatch.Frequency.ToString(CultureInfo.InvariantCulture));
    }

    public void Start(string sampleName)
    {
        if (!Enabled)
        {
            return;
        }

        // The first Start of a name creates its counter, so callers need not register names
        // beforehand.
        if (!m_counters.TryGetValue(sampleName, out ProfilerCounter? counter))
        {
            DLog.Log("Creating counter " + sampleName);
            counter = new ProfilerCounter(sampleName);
            m_counters.Add(sampleName, counter);
        }

        counter.Start();
    }

    public void Stop(string sampleName)
    {
        if (!Enabled)
        {
            return;
        }

        // Stop only looks up and does not create: an unknown name is an error here, while a known
        // counter that is not running is handled by the counter's own warning.
        if (m_counters.TryGetValue(sampleName, out ProfilerCounter? counter))
        {
            counter.Stop();
        }
        else
        {
            DLog.LogError("Attempt to stop sample " + sampleName + " that is not in the profiler.");
        }
    }

    public void AddCounter(ProfilerCounter counter)
    {
        ArgumentNullException.ThrowIfNull(counter);
        if (!Enabled)
        {
            return;
        }

        // On a duplicate name the counter already registered stays, with its samples, and the one
        // passed in is not used.
        if (!m_counters.TryAdd(counter.Name, counter))
        {
            DLog.LogError("Profiler: Attempt to add counter " + counter.Name + " that is already in the profiler.  Counter ignored.");
        }
    }

    public void RemoveCounter(string name)
    {
        if (!Enabled)
        {
            return;
        }

        if (!m_counters.Remove(name))
        {
            DLog.LogWarning("Profiler: Attempt to remove counter " + name + " that is not in the profiler.");
        }
    }

    public void RemoveCounter(ProfilerCounter counter)
    {
        ArgumentNullException.ThrowIfNull(counter);
        RemoveCounter(counter.Name);
    }

    public void Update()
    {
        if (!Enabled)
        {
            return;
        }

        // An elapsed time equal to the interval still waits: at 5000 ms nothing is printed, beyond
        // it the report runs.
        if (m_lastReport is long last && TimeUtils.ElapsedMs(last) <= m_reportingTime)
        {
            return;
        }

        DLog.Log(Banner);
        bool first = true;
        foreach (ProfilerCounter counter in m_counters.Values)
        {
            PrintCounter(counter, first);
            first = false;
            // Must come after PrintCounter, which reads the counter's own list rather than a copy.
            counter.Reset();
        }

        DLog.Log(Banner);
        // Stamped after printing, so the next interval runs from the end of this report and a late
        // frame causes no catch-up reports.
        m_lastReport = TimeUtils.Timestamp;
    }

    public void Shutdown() => m_counters.Clear();

    internal bool HasCounter(string name) => m_counters.ContainsKey(name);

    /// <summary>Drops the process-wide instance; only for tests.</summary>
    internal static void ResetForTests() => s_instance = null;

    /// <summary>
    /// The widths right-align the columns, and N3 follows the current culture: 1234.5 becomes
    /// 1,234.500 in US English.
    /// </summary>
    internal static string FormatLine(int count, double min, double max, double avg, double total, string name) =>
        string.Format(CultureInfo.CurrentCulture, "Samples {0,5}, min {1,8:N3}, max {2,8:N3}, avg {3,8:N3}, total {4,8:N3}, {5}", count, min, max, avg, total, name);

    private void PrintCounter(ProfilerCounter counter, bool first)
    {
        List<long> samples = counter.GetSamples();
        // Without this exit the average would divide by zero and the extreme start values would be
        // printed. Watchers are not told about a counter without samples.
        if (samples.Count == 0)
        {
            DLog.Log(FormatLine(0, 0, 0, 0, 0, counter.Name));
            return;
        }

        double f = Stopwatch.Frequency;
        long minTicks = long.MaxValue;
        long maxTicks = long.MinValue;
        double sum = 0;
        foreach (long t in samples)
        {
            minTicks = Math.Min(minTicks, t);
            maxTicks = Math.Max(maxTicks, t);
            sum += t;
        }

        // Ticks become milliseconds through the stopwatch frequency: at 10,000,000 ticks per
        // second, 25,000 ticks give 2.5 ms.
        double min = minTicks * 1000.0 / f;
        double max = maxTicks * 1000.0 / f;
        double total = sum * 1000.0 / f;
        double avg = total / samples.Count;
        DLog.Log(FormatLine(samples.Count, min, max, avg, total, counter.Name));
        OnSampleWatcher?.Invoke(counter.Name, avg, max, first);
    }
}
