using System.Diagnostics;
using Client.World;
using Engine;
using Engine.Graphics;

namespace EndToEnd.Tests;

/// <summary>The parts of the world's frame breakdown line (--frame-breakdown).</summary>
public sealed class FrameBreakdownTests
{
    // Stamps of a whole frame: each stage k milliseconds long, k = 1..8 in running order.
    private static long[] Stamps()
    {
        var stamps = new long[(int)FrameStage.Count];
        stamps[0] = 1000;
        for (var i = 1; i < (int)FrameStage.Count; i++)
            stamps[i] = stamps[i - 1] + i * Stopwatch.Frequency / 1000;
        return stamps;
    }

    [Fact]
    public void Stages_name_every_stage_of_the_frame_late_update_included_in_running_order()
    {
        var details = new Dictionary<FrameStage, string> { [FrameStage.Update] = "loader 0.5", [FrameStage.LateUpdate] = "loader render 0.2" };

        Assert.Equal(
            "events 1.0, starts 2.0, update 3.0 (loader 0.5), routines 4.0, late update 5.0 (loader render 0.2), render 6.0, end 7.0, present 8.0",
            FrameBreakdown.Stages(Stamps(), details));
    }

    [Theory]
    [InlineData(new long[] { 10, 10, 10, 110, 110, 2110, 2110, 2110, 2110 }, "allocated update 100, late update 2000")]
    [InlineData(new long[] { 10, 10, 10, 10, 10, 10, 10, 10, 10 }, "allocated nothing")]
    public void Allocated_names_the_stages_that_allocated(long[] bytes, string expected) =>
        Assert.Equal(expected, FrameBreakdown.Allocated(bytes));

    [Fact]
    public void Passes_print_a_row_for_each_pass_gpu_then_cpu()
    {
        PassTime[] passes = [new PassTime("Opaque", 12.04, 3.06), new PassTime("Sky", 0.4, 0.12)];
        Assert.Equal("passes gpu/cpu ms: Opaque 12.0/3.1, Sky 0.4/0.1", FrameBreakdown.Passes(passes, 0));
        // Read back from the GL frames later: the row says which frame the times are of.
        Assert.Equal("passes gpu/cpu ms, 2 frames back: Opaque 12.0/3.1, Sky 0.4/0.1", FrameBreakdown.Passes(passes, 2));
        Assert.Equal("no passes timed", FrameBreakdown.Passes([], 0));
    }
}
