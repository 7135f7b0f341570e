/*
 * Writes process memory figures and their growth between calls. Start arms the log through InitLog
 * and writes the first line; Log then reads the counters, and its figures become the baseline for
 * the next line. Lines queued by LogFrame wait until Update, through Step, hands them to Log one
 * at a time. All state is static, so instances share one queue and one baseline.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// Memory lines on the engine's error log at the start-up stages. Off by default: while <see cref="UseLog"/> is
/// false nothing is written, though <see cref="LogFrame"/> still queues.
/// </summary>
public class MemoryLog : Behaviour
{
    private const double BytesPerMegabyte = 1_048_576d;

    public static bool UseLog = false;

    public static bool m_initFlag;

    public static float m_LastUsed = -1;

    /// <summary>
    /// Holds the system figure of the last line, which ReadProcessCounters takes from the working
    /// set.
    /// </summary>
    public static float m_LastTotal = -1;

    public static float m_LastReserved = -1;

    public static readonly List<FrameAction> FramesData = new();

    public static float StepTime = 0.5f;

    public static float m_CurrentTime;

    private static bool s_countersRunning;

    /// <summary>Where the three counters come from; tests put fixed numbers here.</summary>
    internal static Func<(long TotalUsed, long SystemUsed, long TotalReserved)> ReadCounters = ReadProcessCounters;

    public static void InitLog()
    {
        // The switch must be on before this runs: turned on later, Log stays silent until InitLog
        // is called again.
        if (!UseLog)
            return;
        m_initFlag = true;
        m_LastUsed = -1;
        m_LastTotal = -1;
        m_LastReserved = -1;
        s_countersRunning = true;
    }

    public static void Log(string tips)
    {
        if (!UseLog || !m_initFlag)
            return;
        var (usedBytes, systemBytes, reservedBytes) = ReadCounters();
        float used = GetMemoryValue(usedBytes);
        float system = GetMemoryValue(systemBytes);
        float reserved = GetMemoryValue(reservedBytes);
        string line;
        // The -1 set by InitLog marks a missing baseline, so the first line carries no increments.
        if (m_LastUsed < 0)
        {
            line = string.Format(CultureInfo.InvariantCulture, " ===>{0} 当前使用量: {1}M  Ondrel总内存: {2}", tips, used, system);
        }
        else
        {
            // Increments A, B and C are used, reserved and system. They subtract whole megabytes,
            // so growth from 1.9 to 2.0 MB shows as 1.
            line = string.Format(CultureInfo.InvariantCulture,
                " ===>{0} 当前使用量: {1}M  预内存:{2} M Ondrel总内存: {3}  增量A:{4}M 增量B:{5}M  增量C:{6}M",
                tips, used, reserved, system, (int)(used - m_LastUsed), (int)(reserved - m_LastReserved), (int)(system - m_LastTotal));
        }
        EngineLog.LogError(line);
        m_LastUsed = used;
        m_LastReserved = reserved;
        m_LastTotal = system;
    }

    /// <summary>Whole megabytes, truncated toward zero.</summary>
    public static long GetMemoryValue(long bytes) => (long)(bytes / BytesPerMegabyte);

    /// <summary>Queues a line to be written later, one per <see cref="StepTime"/>; works whatever the switch says.</summary>
    public static void LogFrame(string tips, Action? callback) => FramesData.Add(new FrameAction { key = tips, callback = callback });

    public static void ResetUsed()
    {
    }

    public static void DisposeLog()
    {
        if (UseLog)
            s_countersRunning = false;
    }

    /// <summary>Advances the queue by one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void Step(float deltaTime)
    {
        if (FramesData.Count == 0)
            return;
        // Time builds up only while something is queued. With StepTime 0.5 and frames of 0.2 s,
        // the third frame (0.6) releases one entry and the excess is dropped.
        m_CurrentTime += deltaTime;
        if (m_CurrentTime < StepTime)
            return;
        var first = FramesData[0];
        Log(first.key);
        // Runs even when Log wrote nothing. The entry is still at the head here, so lines the
        // callback queues land behind it.
        first.callback?.Invoke();
        FramesData.Remove(first);
        m_CurrentTime = 0;
    }

    protected override void Start()
    {
        InitLog();
        Log("启动");
    }

    protected override void Update() => Step(Time.DeltaTime);

    internal static bool CountersRunning => s_countersRunning;

    private static (long, long, long) ReadProcessCounters()
    {
        using var process = Process.GetCurrentProcess();
        // Passing false reads the managed heap size without waiting for a collection.
        return (GC.GetTotalMemory(false), process.WorkingSet64, process.PrivateMemorySize64);
    }

    internal static void ResetForTests()
    {
        UseLog = false;
        m_initFlag = false;
        m_LastUsed = m_LastTotal = m_LastReserved = -1;
        FramesData.Clear();
        StepTime = 0.5f;
        m_CurrentTime = 0;
        s_countersRunning = false;
        ReadCounters = ReadProcessCounters;
    }
}
