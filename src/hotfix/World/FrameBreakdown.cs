using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Graphics;

namespace Client.World;

/// <summary>
/// The parts of a frame breakdown line: one whole frame of the loop, begin to present, stage by stage in the order
/// they run, what each stage allocated, and the render graph's passes as the GL and the main thread timed them.
/// </summary>
public static class FrameBreakdown
{
    // Each stage ends at its own stamp and starts at the one before it.
    private static readonly (FrameStage End, string Name)[] s_stages =
    [
        (FrameStage.Events, "events"),
        (FrameStage.Starts, "starts"),
        (FrameStage.Update, "update"),
        (FrameStage.Routines, "routines"),
        (FrameStage.LateUpdate, "late update"),
        (FrameStage.Render, "render"),
        (FrameStage.EndOfFrame, "end"),
        (FrameStage.Present, "present"),
    ];

    /// <summary>
    /// "events 0.1, ..., present 0.0": each stage's milliseconds from the frame's stamps; a stage in
    /// <paramref name="details"/> has its text after it in brackets.
    /// </summary>
    public static string Stages(ReadOnlySpan<long> stamps, IReadOnlyDictionary<FrameStage, string>? details = null)
    {
        var sb = new StringBuilder();
        foreach (var (end, name) in s_stages)
        {
            if (sb.Length > 0)
                sb.Append(", ");
            var ms = (stamps[(int)end] - stamps[(int)end - 1]) * 1000.0 / Stopwatch.Frequency;
            sb.Append(CultureInfo.InvariantCulture, $"{name} {ms:0.0}");
            if (details is not null && details.TryGetValue(end, out var detail))
                sb.Append(" (").Append(detail).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>"allocated update 1200, render 300": the stages that allocated, their bytes; "allocated nothing" if none did.</summary>
    public static string Allocated(ReadOnlySpan<long> bytes)
    {
        var sb = new StringBuilder("allocated");
        var any = false;
        foreach (var (end, name) in s_stages)
        {
            var n = bytes[(int)end] - bytes[(int)end - 1];
            if (n <= 0)
                continue;
            sb.Append(any ? ", " : " ").Append(name).Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
            any = true;
        }
        return any ? sb.ToString() : "allocated nothing";
    }

    /// <summary>
    /// "passes gpu/cpu ms, 2 frames back: Opaque 12.0/3.1, Sky 0.4/0.1": the passes as they ran in the latest frame
    /// the GL has finished, <paramref name="framesBack"/> frames before the one described; "no passes timed" before
    /// the first read back.
    /// </summary>
    public static string Passes(IReadOnlyList<PassTime> passes, long framesBack)
    {
        if (passes.Count == 0)
            return "no passes timed";
        var sb = new StringBuilder("passes gpu/cpu ms");
        if (framesBack != 0)
            sb.Append(", ").Append(framesBack.ToString(CultureInfo.InvariantCulture)).Append(framesBack == 1 ? " frame back" : " frames back");
        sb.Append(": ");
        for (var i = 0; i < passes.Count; i++)
        {
            var p = passes[i];
            if (i > 0)
                sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{p.Name} {p.GpuMilliseconds:0.0}/{p.CpuMilliseconds:0.0}");
        }
        return sb.ToString();
    }
}
