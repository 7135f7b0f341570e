/*
 * Exercises the engine clock: scaled and capped frame deltas, fixed steps and the wrapping
 * millisecond counter. Tests that need frames create a TestEngine, start its loop and push time
 * through by hand, then read the static Time members. FixedCounter records what a behaviour sees
 * from inside a fixed step.
 */
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TimeTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            // Read inside the step, where Time.DeltaTime must equal the fixed step and not the
            // frame time.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void DeltasFollowTheClockTheScaleAndTheCap()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        engine.Frame(0.05);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(1, Time.FrameCount);

        Time.TimeScale = 2f;
        engine.Frame(0.05);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        // Scaled time adds 0.05 and 0.05 * 2 to 0.15, while unscaled time adds 0.05 twice to 0.1.
        Assert.Equal(0.15f, Time.TimeSinceStart, 5);
        Assert.Equal(0.1f, Time.UnscaledTime, 5);

        // A long stall counts as the maximum frame time, but real time is reported as it was.
        Time.TimeScale = 1f;
        engine.Frame(5.0);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(0.02, 0.02f, 1)]
    [InlineData(0.05, 0.02f, 2)] // the remainder carries over
    [InlineData(0.3, 0.02f, 8)] // catch-up is capped
    [InlineData(0.01, 0.02f, 0)]
    public void FixedStepsEatFrameTimeInWholeSteps(double frame, float step, int expectedSteps)
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        Time.FixedDeltaTime = step;
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        engine.Frame(frame);
        Assert.Equal(expectedSteps, counter.Steps);
        // With no step run, SeenDelta still holds its default 0 and has nothing to compare.
        if (expectedSteps > 0)
            Assert.Equal(step, counter.SeenDelta);
    }

    [Fact]
    public void FixedRemainderAccumulatesAcrossFrames()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        Time.FixedDeltaTime = 0.03f;
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        // Each frame is shorter than a step, so steps come only from carried time: two frames give
        // 0.04, one step runs and 0.01 stays.
        for (var i = 0; i < 10; i++)
            engine.Frame(0.02);
        // 0.2 s of frames holds 6 whole steps of 0.03 s.
        Assert.Equal(6, counter.Steps);
    }

    /// <summary>
    /// Subtraction is modulo 2^32 and read as signed: 25 lies 11 + 25 = 36 ticks after
    /// uint.MaxValue - 10.
    /// </summary>
    [Theory]
    [InlineData(25u, uint.MaxValue - 10, 36)]
    [InlineData(100u, 40u, 60)]
    [InlineData(5u, uint.MaxValue, 6)]
    [InlineData(40u, 100u, -60)]
    public void MillisecondDifferencesSurviveTheWrap(uint later, uint earlier, int expected) =>
        Assert.Equal(expected, Time.Diff(later, earlier));

    [Fact]
    public void MillisecondClockWrapsWithoutBreakingDifferences()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        // Starts the counter just below uint.MaxValue, so 10 ms carry it past zero.
        Time.MillisecondsOffset = uint.MaxValue - 4;
        var before = Time.Milliseconds;
        engine.Clock.Advance(0.010);
        var after = Time.Milliseconds;
        Assert.True(after < before);
        Assert.Equal(10, Time.Diff(after, before));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain "value &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadFixedStepIsRefused(float value) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = value);
}
