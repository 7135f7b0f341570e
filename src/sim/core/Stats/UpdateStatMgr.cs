using Corvid.Utility;

namespace Corvid.Core;

/// <summary>
/// Times host updates and ticks and keeps periodic summaries while <see cref="Params.EnableUpdateStats"/> is on.
/// The switch and the archive depth are read once, when the manager is built with the frame controller.
/// </summary>
public class UpdateStatMgr
{
    /// <summary>
    /// Without archiving a period never ends; past this many samples the older half is dropped so the lists stay
    /// bounded and the summary covers the recent samples.
    /// </summary>
    internal const int MaxSamplesPerPeriod = 1 << 16;

    private readonly List<long> m_updateSamples = [];
    private readonly List<float> m_fixedUpdateSamples = [];
    private readonly LinkedList<UpdateStats> m_archive = new();
    private readonly bool m_enabled;
    private readonly int m_archiveDepth;
    private long m_updateTimer;
    private long m_fixedUpdateTimer;
    private long m_archiveTimer;
    private bool m_archiveTimerRunning;

    public UpdateStatMgr()
    {
        m_enabled = Params.Instance.EnableUpdateStats;
        m_archiveDepth = Params.Instance.UpdateStatsArchiveDepth;
        if (m_enabled)
        {
            m_updateTimer = TimeUtils.Timestamp;
            m_fixedUpdateTimer = m_updateTimer;
            if (m_archiveDepth > 0)
            {
                m_archiveTimer = m_updateTimer;
                m_archiveTimerRunning = true;
            }
        }
    }

    public bool ShouldArchive => m_archiveDepth > 0;

    /// <summary>First step of every host update.</summary>
    public void Update()
    {
        if (!m_enabled)
        {
            return;
        }

        long now = TimeUtils.Timestamp;
        AddBounded(m_updateSamples, (long)TimeUtils.ElapsedMs(m_updateTimer));
        m_updateTimer = now;
        if (!ShouldArchive)
        {
            return;
        }

        long elapsed = (long)TimeUtils.ElapsedMs(m_archiveTimer);
        if (elapsed < Params.Instance.UpdateStatsArchiveIntervalMs)
        {
            return;
        }

        m_archive.AddLast(new UpdateStats(m_updateSamples, m_fixedUpdateSamples, elapsed));
        if (m_archive.Count > m_archiveDepth)
        {
            m_archive.RemoveFirst();
        }

        m_updateSamples.Clear();
        m_fixedUpdateSamples.Clear();
        m_archiveTimer = now;
    }

    /// <summary>Step of every tick.</summary>
    public void FixedUpdate()
    {
        if (!m_enabled)
        {
            return;
        }

        AddBounded(m_fixedUpdateSamples, (float)TimeUtils.ElapsedMs(m_fixedUpdateTimer));
        m_fixedUpdateTimer = TimeUtils.Timestamp;
    }

    /// <summary>The archived summaries, oldest first.</summary>
    public List<UpdateStats> GetStatArchive() => [.. m_archive];

    /// <summary>
    /// The most recent finished period when one is archived, else a summary of the current period so far.
    /// </summary>
    public UpdateStats GetCurrentStats()
    {
        if (m_archive.Last is { } newest)
        {
            return newest.Value;
        }

        long interval = m_archiveTimerRunning ? (long)TimeUtils.ElapsedMs(m_archiveTimer) : 0;
        return new UpdateStats(m_updateSamples, m_fixedUpdateSamples, interval);
    }

    private static void AddBounded<T>(List<T> samples, T value)
    {
        if (samples.Count >= MaxSamplesPerPeriod)
        {
            samples.RemoveRange(0, MaxSamplesPerPeriod / 2);
        }

        samples.Add(value);
    }
}
