/*
 * Gathers counters for object operations and ticks, and prints them with averages per tick. The
 * Log methods and FixedUpdate add to the counters, while Update checks the clock, prints and
 * starts a new interval. All of it goes through one shared instance, and the counting and timed
 * reports do nothing while the stats flag is off.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Utility;

namespace Corvid.ObjectManager;

/// <summary>Counts object operations and reports them every few seconds while <see cref="Params.EnableObjectStats"/> is on.</summary>
public class ObjectStatsMgr
{
    /// <summary>
    /// A minimum, not an exact period, because time is checked when Update runs: if one call sees
    /// 4990 ms and the next 5006, the report covers 5006.
    /// </summary>
    private const int ReportIntervalMs = 5000;

    private static ObjectStatsMgr? s_instance;

    private int m_externalCreates;
    private int m_externalUpdates;
    private int m_externalDestroys;
    private int m_internalCreates;
    private int m_clones;
    private int m_frames;
    private long m_startTimestamp;

    private ObjectStatsMgr()
    {
        m_startTimestamp = TimeUtils.Timestamp;
    }

    public static ObjectStatsMgr Instance => s_instance ??= new ObjectStatsMgr();

    public int ExternalCreates => m_externalCreates;

    public int ExternalUpdates => m_externalUpdates;

    public int ExternalDestroys => m_externalDestroys;

    public int InternalCreates => m_internalCreates;

    public int Clones => m_clones;

    public int Frames => m_frames;

    /// <summary>
    /// Read on every call, so the flag can be switched while running. Turning it off freezes the
    /// counters without clearing them.
    /// </summary>
    private static bool Enabled => Params.Instance.EnableObjectStats;

    public void LogExternalCreate()
    {
        if (Enabled)
        {
            m_externalCreates++;
        }
    }

    public void LogExternalUpdate()
    {
        if (Enabled)
        {
            m_externalUpdates++;
        }
    }

    public void LogExternalDestroy()
    {
        if (Enabled)
        {
            m_externalDestroys++;
        }
    }

    public void LogInternalCreate()
    {
        if (Enabled)
        {
            m_internalCreates++;
        }
    }

    public void LogClone()
    {
        if (Enabled)
        {
            m_clones++;
        }
    }

    /// <summary>Once per tick.</summary>
    public void FixedUpdate()
    {
        // These ticks are the divisor of the averages, so calling this more than once per tick
        // would lower them.
        if (Enabled)
        {
            m_frames++;
        }
    }

    /// <summary>Once per host frame: reports and starts a new interval when it is due.</summary>
    public void Update()
    {
        if (!Enabled || TimeUtils.ElapsedMs(m_startTimestamp) < ReportIntervalMs)
        {
            return;
        }

        // The order matters: printing needs the old counters and the old start time, so both are
        // reset afterwards.
        PrintStats();
        Clear();
        m_startTimestamp = TimeUtils.Timestamp;
    }

    /// <summary>
    /// Leaves the start time alone; a caller other than Update gets zeroed counters within an
    /// interval that keeps running.
    /// </summary>
    public void Clear()
    {
        m_externalCreates = 0;
        m_externalUpdates = 0;
        m_externalDestroys = 0;
        m_internalCreates = 0;
        m_clones = 0;
        m_frames = 0;
    }

    public void PrintStats()
    {
        // The cast drops any fraction of a millisecond.
        long interval = (long)TimeUtils.ElapsedMs(m_startTimestamp);
        DLog.Log("*********************** Object Stats **********************");
        DLog.Log(string.Empty);
        DLog.Log(Format("Reporting interval: {0}ms", interval));
        DLog.Log(Format("Frames in interval: {0}", m_frames));
        DLog.Log(string.Empty);
        // Line divides as float, so 30 creates in 20 ticks print an average of 1.5 rather than 1.
        DLog.Log(Line("External Object Create Ops", m_externalCreates));
        DLog.Log(Line("Internal Object Create Ops", m_internalCreates));
        // Clones are not part of this total; they have their own line below.
        DLog.Log(Line("Total Object Create Ops", m_externalCreates + m_internalCreates));
        DLog.Log(string.Empty);
        DLog.Log(Line("External Object Update Ops", m_externalUpdates));
        DLog.Log(Line("External Object Destroy Ops", m_externalDestroys));
        DLog.Log(string.Empty);
        DLog.Log(Line("Object Clone Ops", m_clones));
        DLog.Log(string.Empty);
        DLog.Log("***********************************************************");
    }

    /// <summary>Forgets the instance; only for tests.</summary>
    internal static void ResetForTests() => s_instance = null;

    // A report without ticks prints the float result of dividing by zero, as the counters stand.
    private string Line(string name, int count) => Format(name + ": {0}, avg per frame {1}", count, count / (float)m_frames);

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on any machine, so reports from
    /// different hosts compare directly.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
