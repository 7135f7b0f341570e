/*
 * Condenses the samples of one period into minimum, maximum and average, once for host updates and
 * once for ticks. The sampling constructor copies both lists and runs Compute, so the figures are
 * fixed from then on unless a setter changes them. ToString formats them for a log.
 */
using System.Globalization;
using System.Text;
using Corvid.Utility;

namespace Corvid.Core;

/// <summary>Summary of one period of host-update and tick intervals.</summary>
public class UpdateStats
{
    /// <summary>
    /// One builder per thread, so concurrent ToString calls do not share text. It is created on
    /// first use because an initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? t_text;

    private readonly List<long> m_updateSamples = [];
    private readonly List<float> m_fixedUpdateSamples = [];

    public UpdateStats()
    {
    }

    public UpdateStats(List<long> updateSamples, List<float> fixedUpdateSamples, long intervalMs)
    {
        ArgumentNullException.ThrowIfNull(updateSamples);
        ArgumentNullException.ThrowIfNull(fixedUpdateSamples);
        // Copied, not kept by reference: UpdateStatMgr clears its own lists right after archiving
        // a summary.
        m_updateSamples.AddRange(updateSamples);
        m_fixedUpdateSamples.AddRange(fixedUpdateSamples);
        IntervalTimeMs = intervalMs;
        TimeStamp = TimeUtils.LocalNow;
        Compute();
    }

    public long IntervalTimeMs { get; set; }

    /// <summary>Local time when the summary was made.</summary>
    public DateTime TimeStamp { get; set; } = DateTime.MinValue;

    /// <summary>
    /// Starts at the opposite extreme so that the first sample replaces it, as does the maximum
    /// below.
    /// </summary>
    public long MinUpdateTimeMs { get; set; } = long.MaxValue;

    public long MaxUpdateTimeMs { get; set; } = long.MinValue;

    public long AvgUpdateTimeMs { get; set; }

    public float MinFixedUpdateTimeMs { get; set; } = long.MaxValue;

    public float MaxFixedUpdateTimeMs { get; set; } = long.MinValue;

    public float AvgFixedUpdateTimeMs { get; set; }

    public int UpdateSampleCount => m_updateSamples.Count;

    public int FixedUpdateSampleCount => m_fixedUpdateSamples.Count;

    public IReadOnlyList<long> UpdateSamples => m_updateSamples;

    public IReadOnlyList<float> FixedUpdateSamples => m_fixedUpdateSamples;

    public override string ToString()
    {
        StringBuilder text = t_text ??= new StringBuilder();
        text.Clear();
        CultureInfo c = CultureInfo.InvariantCulture;
        text.Append(c, $"\nUpdateStats (interval {IntervalTimeMs}ms):").Append('\n');
        text.Append("    Update:\n");
        text.Append(c, $"    Samples {UpdateSampleCount}, min {MinUpdateTimeMs}, max {MaxUpdateTimeMs}, average {AvgUpdateTimeMs}").Append('\n');
        text.Append("    Fixed Update:\n");
        text.Append(c, $"    Samples {FixedUpdateSampleCount}, min {MinFixedUpdateTimeMs}, max {MaxFixedUpdateTimeMs}, average {AvgFixedUpdateTimeMs}").Append('\n');
        text.Append('\n');
        return text.ToString();
    }

    private void Compute()
    {
        if (m_updateSamples.Count > 0)
        {
            long sum = 0;
            foreach (long sample in m_updateSamples)
            {
                sum += sample;
                MinUpdateTimeMs = Math.Min(MinUpdateTimeMs, sample);
                MaxUpdateTimeMs = Math.Max(MaxUpdateTimeMs, sample);
            }

            // Integer division drops the fraction: samples 16, 17 and 17 average to 50 / 3 = 16.
            AvgUpdateTimeMs = sum / m_updateSamples.Count;
        }

        // Without ticks the starting extremes are replaced by zeros, which also avoids a division
        // by zero.
        if (m_fixedUpdateSamples.Count == 0)
        {
            MinFixedUpdateTimeMs = 0;
            MaxFixedUpdateTimeMs = 0;
            AvgFixedUpdateTimeMs = 0;
            return;
        }

        float total = 0;
        float min = float.MaxValue;
        // float.MinValue is the most negative float, not the smallest positive one, so any
        // ordinary sample exceeds it.
        float max = float.MinValue;
        foreach (float sample in m_fixedUpdateSamples)
        {
            total += sample;
            min = Math.Min(min, sample);
            max = Math.Max(max, sample);
        }

        MinFixedUpdateTimeMs = min;
        MaxFixedUpdateTimeMs = max;
        AvgFixedUpdateTimeMs = total / m_fixedUpdateSamples.Count;
    }
}
