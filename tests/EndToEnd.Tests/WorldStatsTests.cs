using Client.World;

namespace EndToEnd.Tests;

/// <summary>The world's frame figures of a phase and the summary line the walk's end prints.</summary>
public sealed class WorldStatsTests
{
    [Fact]
    public void Summary_keeps_its_start_and_names_the_worst_frame_at_its_end()
    {
        var stats = new WorldStats();
        stats.Add(0.017, 1000, 0, 40);
        stats.Add(0.072, 3000, 1, 41);
        stats.Add(0.018, 2000, 0, 42);
        // A later frame as slow as the worst does not take its place.
        stats.Add(0.072, 0, 0, 43);

        var line = "Client.World: frames walking " + stats.Summary();

        Assert.Equal("Client.World: frames walking 4: median 72.00 ms, worst 72.00 ms, 1500 bytes allocated per frame, 1 gen-2 collections, worst at frame 41", line);
        Assert.Equal(41, stats.WorstFrame);
    }

    [Fact]
    public void Summary_of_no_frames_or_unnumbered_frames_names_no_worst_frame()
    {
        var stats = new WorldStats();
        Assert.Equal("0: median 0.00 ms, worst 0.00 ms, 0 bytes allocated per frame, 0 gen-2 collections", stats.Summary());
        stats.Add(0.02, 0);
        Assert.EndsWith("0 gen-2 collections", stats.Summary());
        Assert.Equal(0.02, stats.Worst());
    }
}
