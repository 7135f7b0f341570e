/*
 * Checks when routines resume and when they end, by the frame number each step is logged with.
 * Setup gives a started engine that has run no frame yet, so the count is 0 until the first Frame.
 * Tests start routines on a Host, step frames by hand and compare the whole log, which catches
 * steps that come early, late or twice. Record is the routine most of them use; the others are
 * local iterators.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The caller owns the engine and has to dispose it, which is why each test puts it in a using
    /// of its own.
    /// </summary>
    private static (TestEngine Engine, Host Host, List<string> Log) Setup()
    {
        var engine = new TestEngine();
        engine.Loop.Start();
        var host = new SceneObject("Host").AddComponent<Host>();
        return (engine, host, new List<string>());
    }

    /// <summary>
    /// Logs once before the first wait and once after each, so n repeats give n + 1 entries. The
    /// same wait object is yielded on every round.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, object? wait, int repeats = 1)
    {
        log.Add($"{name}@{Time.FrameCount}");
        for (var i = 0; i < repeats; i++)
        {
            yield return wait;
            log.Add($"{name}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartAndNullWaitsOneFrame()
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        engine.Frame();
        host.StartRoutine(Record(log, "r", null, repeats: 2));
        // The entry is there before another frame runs, so StartRoutine itself ran the code up to
        // the first yield.
        Assert.Equal(["r@1"], log);
        engine.Frame();
        engine.Frame();
        // The routine has ended by now; this frame shows that nothing more is logged.
        engine.Frame();
        Assert.Equal(["r@1", "r@2", "r@3"], log);
    }

    // Frames are 0.1 s of real time; the time scale decides how much game time they carry.
    [Theory]
    [InlineData(0.25f, 1f, false, 4)] // 0.1, 0.2, 0.3 -> resumes in frame 4 (started in frame 1)
    [InlineData(0.25f, 0.5f, false, 6)] // game time runs at half speed
    [InlineData(0.25f, 0.5f, true, 4)] // real-time waits ignore the scale
    [InlineData(0f, 1f, false, 2)] // zero seconds still waits for the next frame
    public void TimedWaitsResumeOnTheRightFrame(float seconds, float timeScale, bool realTime, int expectedFrame)
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        Time.TimeScale = timeScale;
        engine.Frame();
        host.StartRoutine(Record(log, "r", realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds)));
        // Runs well past the expected frame, so a wait that resumes late fails on its number and
        // not on a missing entry.
        for (var i = 0; i < 10; i++)
            engine.Frame();
        Assert.Equal(["r@1", $"r@{expectedFrame}"], log);
    }

    [Fact]
    public void EndOfFrameRunsAfterLateUpdateInTheSameFrame()
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        var late = host.SceneObject.AddComponent<LateProbe>();
        late.Log = log;
        engine.Frame();
        // Drops the probe's entry from frame 1, leaving only what follows the start of the
        // routine.
        log.Clear();
        host.StartRoutine(Record(log, "eof", WaitForEndOfFrame.Instance));
        engine.Frame();
        Assert.Equal(["eof@1", "late@2", "eof@2"], log);
    }

    private sealed class LateProbe : Behaviour
    {
        public List<string> Log = new();
        protected override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    /// <summary>
    /// The condition is tested within StartRoutine, so checks is 1 before any frame. It is still
    /// false in frame 1 and true in frame 2, where the routine goes on.
    /// </summary>
    [Fact]
    public void WaitUntilTestsAtOnceThenEachFrame()
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        var ready = false;
        var checks = 0;
        host.StartRoutine(Record(log, "u", new WaitUntil(() => { checks++; return ready; })));
        Assert.Equal(1, checks);
        engine.Frame();
        ready = true;
        engine.Frame();
        Assert.Equal(["u@0", "u@2"], log);

        // Already true: no frame is lost.
        log.Clear();
        host.StartRoutine(Record(log, "now", new WaitUntil(() => true)));
        // Both entries carry the same frame, as the wait was met on its first test.
        Assert.Equal(["now@2", "now@2"], log);
    }

    [Fact]
    public void NestedRoutinesRunLikeCallsAndRoutineHandlesCanBeAwaited()
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        IEnumerator Inner()
        {
            log.Add($"inner@{Time.FrameCount}");
            yield return null;
            log.Add($"inner-end@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer@{Time.FrameCount}");
        }
        // Outer is started before Waiter. Inner runs its first step at once, and when it ends in
        // frame 1, Outer and then Waiter go on in that same frame; a handoff that cost a frame
        // would log 2.
        var outer = host.StartRoutine(Outer());
        IEnumerator Waiter()
        {
            yield return outer;
            log.Add($"waiter@{Time.FrameCount}");
        }
        host.StartRoutine(Waiter());
        engine.Frame();
        engine.Frame();
        Assert.True(outer.IsDone);
        Assert.Equal(["inner@0", "inner-end@1", "outer@1", "waiter@1"], log);
    }

    /// <summary>
    /// Three ways to end a routine early: by its handle, by turning its object off and by
    /// destroying the component that hosts it. Each had its first step at the start, hence one
    /// entry at frame 0 for each and none after.
    /// </summary>
    [Fact]
    public void RoutinesStopWithTheirHostAndOnRequest()
    {
        var (engine, host, log) = Setup();
        using var _ = engine;
        var stopped = host.StartRoutine(Record(log, "a", null, repeats: 5));
        host.StopRoutine(stopped);
        var other = new SceneObject("Other").AddComponent<Host>();
        var orphan = other.StartRoutine(Record(log, "b", null, repeats: 5));
        other.SceneObject.SetActive(false);
        var third = new SceneObject("Third").AddComponent<Host>();
        third.StartRoutine(Record(log, "c", null, repeats: 5));
        EngineObject.DestroyImmediate(third);
        engine.Frame();
        engine.Frame();
        Assert.Equal(["a@0", "b@0", "c@0"], log);
        Assert.True(stopped.IsDone);
        // The handle must report the end though nobody stopped this routine by name; otherwise
        // whoever waits on it would wait for ever.
        Assert.True(orphan.IsDone);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnds()
    {
        var (engine, host, _) = Setup();
        using var e = engine;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = host.StartRoutine(Bad());
        // The throw comes in this frame. It must not leave Frame, or the test would end here.
        engine.Frame();
        engine.Frame();
        Assert.True(r.IsDone);
        Assert.True(engine.Log.Has(LogType.Exception, "routine broke"));
    }
}
