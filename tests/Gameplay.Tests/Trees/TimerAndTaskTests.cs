/*
 * Covers the countdown Timer, the Interruptor and Interruptable pair, the rounding helpers and the
 * Result chain. Timers are driven by hand, with Start followed by Update and an elapsed time, so
 * no test waits on a real clock. The interruption test runs a whole tree through Trees.Tick, where
 * each tick lasts the default 0.25 seconds.
 */
using System.Drawing;
using System.Numerics;
using Bonsai;
using Status = Bonsai.BehaviourNode.Status;
using Timer = Bonsai.Timer;

namespace Gameplay.Tests.Trees;

public class TimerAndTaskTests
{
    [Fact]
    public void Timer_CountsDownCallsItsSubscribersAndRestarts()
    {
        var timer = new Timer { interval = 1f, AutoRestart = true };
        int timeouts = 0;
        timer.OnTimeout += () => timeouts++;

        // The timer has not been started yet, so this update must not raise a timeout.
        timer.Update(0.5f);
        Assert.Equal(0, timeouts);

        timer.Start();
        timer.Update(0.75f);
        timer.Update(0.75f);

        Assert.Equal(1, timeouts);
        // The second update takes the remaining 0.25 below zero and the timer restarts at the full
        // interval: the overshoot of 0.5 is not carried into the next countdown.
        Assert.Equal(1f, timer.TimeLeft);
        Assert.Equal("1", timer.ToString());
    }

    [Fact]
    public void Timer_WithNoIntervalIsDoneAtOnceAndNeverTimesOut()
    {
        var timer = new Timer { interval = 0f };
        int timeouts = 0;
        timer.OnTimeout += () => timeouts++;

        timer.Start();
        timer.Update(1f);

        Assert.True(timer.IsDone);
        // With an interval of 0 there is no countdown to finish, so the timer is done without its
        // subscribers being called.
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void Timer_DeviationVariesEachCountdownWithinItsBounds()
    {
        var timer = new Timer { interval = 2f, deviation = 0.5f };
        var lengths = new HashSet<float>();

        for (int i = 0; i < 200; i++)
        {
            timer.Start();
            // Each Start picks a new length within interval plus or minus deviation, here 2 plus
            // or minus 0.5.
            Assert.InRange(timer.TimeLeft, 1.5f, 2.5f);
            lengths.Add(timer.TimeLeft);
        }

        // Guards against a deviation that is ignored or drawn only once, which would still pass
        // the range check.
        Assert.True(lengths.Count > 100);
    }

    [Theory]
    [InlineData(-1f, -1f, 4f, 1.5f, false)]
    [InlineData(3f, -1f, 3f, 1.5f, false)]
    [InlineData(-1f, 0f, 4f, 0f, true)]
    [InlineData(2f, 0.25f, 2f, 0.25f, false)]
    public void Timer_ModifyChangesOnlyFieldsThatAreNotNegative(float interval, float timeLeft, float expectedInterval, float expectedLeft, bool done)
    {
        var timer = new Timer { interval = 4f };
        int timeouts = 0;
        timer.OnTimeout += () => timeouts++;
        timer.Start();
        timer.Update(2.5f);

        // The timer has 1.5 of its 4 seconds left here. A negative member leaves its field alone,
        // a new interval does not touch the running countdown, and a time left of 0 finishes the
        // timer without raising a timeout.
        timer.Modify(new TimerModifier { Interval = interval, TimeLeft = timeLeft });

        Assert.Equal((expectedInterval, expectedLeft, done), (timer.interval, timer.TimeLeft, timer.IsDone));
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void Timer_CloneKeepsOnlyTheSettings()
    {
        var timer = new Timer { interval = 3f, deviation = 1f, AutoRestart = true };
        timer.OnTimeout += () => throw new InvalidOperationException("must not be copied");
        timer.Start();

        Timer copy = timer.Clone();
        copy.interval = 0.5f;
        copy.deviation = 0f;
        copy.Start();
        // The copy runs out here, so a copied subscriber would throw, and a copied AutoRestart
        // would start it again and leave IsDone false.
        copy.Update(1f);

        Assert.Equal((3f, 1f), (timer.interval, timer.deviation));
        Assert.False(copy.AutoRestart);
        Assert.True(copy.IsDone);
    }

    [Fact]
    public void Interruptor_WithNothingRunning_SimplySucceeds()
    {
        var interruptable = new Interruptable();
        var interruptor = new Interruptor { linkedInterruptables = [interruptable] };

        Assert.Equal(Status.Success, interruptor.Run());
    }

    [Theory]
    [InlineData(true, Status.Success)]
    [InlineData(false, Status.Failure)]
    public void Interruptor_EndsARunningInterruptableWithItsStatus(bool returnSuccess, Status expected)
    {
        var blocked = new ScriptedTask(Status.Running);
        var interruptable = new Interruptable();
        var interruptor = new Interruptor { returnSuccess = returnSuccess, linkedInterruptables = [interruptable] };
        // The first branch would run forever; the second waits 0.5 seconds and then fires the
        // interruptor, so the pass can end only through the interruption.
        BehaviourTree tree = Trees.Start(new Bonsai.Parallel().With(
            interruptable.Over(blocked),
            new Sequence().With(new Wait { timer = new Timer { interval = 0.5f } }, interruptor)));

        var statuses = new List<Status>();
        tree.OnNodeRun = (node, status) =>
        {
            if (node == interruptable)
            {
                statuses.Add(status);
            }
        };
        // Tick begins a new pass whenever the tree is idle, so the loop has to stop on the tick
        // that ends the pass; one more would leave the tree running again.
        for (int i = 0; i < 6; i++)
        {
            tree.Tick();
        }

        Assert.False(tree.IsRunning);
        Assert.Equal(expected, tree.LastStatus);
        Assert.Equal([expected], statuses);
        Assert.Equal(1, blocked.Exits);
        Assert.False(interruptable.IsRunning);
    }

    [Theory]
    [InlineData(2.5f, -2.5f, 2f, -2f)]
    [InlineData(3.5f, -3.5f, 4f, -4f)]
    [InlineData(1.4f, 1.6f, 1f, 2f)]
    public void MathExtensions_RoundTiesToEven(float x, float y, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).Round());
        Assert.Equal(new RectangleF(ex, ey, ex, ey), new RectangleF(x, y, x, y).Round());
        // Snapping rounds to the nearest multiple of the grid size, with the same tie rule: 1.25
        // on a grid of 0.5 is 2.5 steps, which rounds to 2 and gives 1.
        Assert.Equal(new Vector2(ex * 0.5f, ey * 0.5f), MathExtensions.SnapPosition(x * 0.5f, y * 0.5f, 0.5f));
    }

    [Fact]
    public void Result_ChainsOnlyTheMatchingOutcome()
    {
        var calls = new List<string>();
        // Each handler call hands back a result with the same outcome, so a skipped OnSuccess
        // still lets the following OnFailure run.
        Result<string, int> failed = Result<string, int>.Fail("broken")
            .OnSuccess(v => calls.Add("success " + v))
            .OnFailure(e => calls.Add("failure " + e));
        Result<string, int> ok = Result<string, int>.Ok(3)
            .OnFailure(e => calls.Add("failure " + e))
            .OnSuccess(v => calls.Add("success " + v));

        Assert.Equal(["failure broken", "success 3"], calls);
        Assert.True(failed.Failure);
        Assert.Equal("broken", failed.Error);
        Assert.Equal(3, ok.Value);
    }
}
