/*
 * Checks how condition nodes end or reclaim branches when the blackboard or a timer changes while
 * a tree runs. An active check observes the blackboard; an event that changes its outcome aborts
 * its own child, a later sibling, both or neither, depending on AbortType. The tests change a key
 * between ticks and then count enters, runs and exits. Outside a Parallel a tick runs one node, so
 * a failed check, its parent moving on and the next child's first run take three ticks in a row.
 */
using Bonsai;
using Parallel = Bonsai.Parallel;
using Status = Bonsai.BehaviourNode.Status;
using Timer = Bonsai.Timer;

namespace Gameplay.Tests.Trees;

public class ConditionalAbortTests
{
    /// <summary>
    /// The key is never set. The first tick fails the check itself, and the second lets the
    /// Sequence pass that failure on and end the tree.
    /// </summary>
    [Fact]
    public void FalseConditionAtEntry_FailsOnTheSameStepWithoutEnteringTheChild()
    {
        var child = new ScriptedTask();
        var check = new IsValueSet { key = "k" };
        BehaviourTree tree = Trees.Start(new Sequence().With(check.Over(child)));

        tree.Tick();
        tree.Tick();

        Assert.Equal(0, child.Enters);
        Assert.False(tree.IsRunning);
        Assert.Equal(Status.Failure, tree.LastStatus);
    }

    [Theory]
    [InlineData(AbortType.None, false)]
    [InlineData(AbortType.LowerPriority, false)]
    [InlineData(AbortType.Self, true)]
    [InlineData(AbortType.Both, true)]
    public void ConditionTurningFalseWhileTheChildRuns_EndsTheBranchOnlyForSelfAborts(AbortType abortType, bool aborts)
    {
        var blackboard = new Blackboard();
        blackboard.Set("k", 1);
        var running = new ScriptedTask(Status.Running);
        var fallback = new ScriptedTask(Status.Running);
        BehaviourTree tree = Trees.Start(
            new Selector().With(new IsValueSet { key = "k", abortType = abortType }.Over(running), fallback),
            blackboard: blackboard);
        tree.Tick();

        // Only Self and Both watch the node's own child. After the abort, three ticks follow: the
        // check fails, the selector moves on, and the fallback runs for the first time. With the
        // other types the child keeps running, although its condition no longer holds.
        blackboard.Unset("k");
        tree.Tick();
        tree.Tick();
        tree.Tick();

        Assert.Equal(aborts ? 1 : 0, running.Exits);
        Assert.Equal(aborts ? 1 : 0, fallback.Runs);
        Assert.True(tree.IsRunning);
    }

    [Theory]
    [InlineData(AbortType.None, false)]
    [InlineData(AbortType.Self, false)]
    [InlineData(AbortType.LowerPriority, true)]
    [InlineData(AbortType.Both, true)]
    public void ConditionTurningTrueWhileALaterChildRuns_ResumesAtTheAbortingBranch(AbortType abortType, bool aborts)
    {
        var blackboard = new Blackboard();
        var guarded = new ScriptedTask(Status.Running);
        var later = new ScriptedTask(Status.Running);
        BehaviourTree tree = Trees.Start(
            new Selector().With(new IsValueSet { key = "k", abortType = abortType }.Over(guarded), later),
            blackboard: blackboard);
        // Tick one fails the check, tick two moves the selector on, and tick three runs the later
        // child once, so the key changes while a lower branch is active.
        for (int i = 0; i < 3; i++)
        {
            tree.Tick();
        }

        Assert.Equal(1, later.Runs);

        blackboard.Set("k", "go");
        // A single tick is enough: the later child is exited and the guarded one entered and run
        // within it.
        tree.Tick();

        Assert.Equal(aborts ? 1 : 0, later.Exits);
        Assert.Equal(aborts ? 1 : 0, guarded.Runs);
    }

    [Fact]
    public void LowerPriorityAbort_AfterItsCompositeExited_DoesNothing()
    {
        var blackboard = new Blackboard();
        var guarded = new ScriptedTask();
        var check = new IsValueSet { key = "k", abortType = AbortType.LowerPriority };
        BehaviourTree tree = Trees.Start(
            new Sequence().With(new Selector().With(check.Over(guarded), new ScriptedTask()), new ScriptedTask(Status.Running)),
            blackboard: blackboard);
        // Six ticks take the inner selector to its end: the check fails, the selector moves on,
        // its second child succeeds, the selector succeeds, the outer sequence moves on, and the
        // last task runs.
        for (int i = 0; i < 6; i++)
        {
            tree.Tick();
        }

        // A check that watches for lower priority aborts must go on listening after its own
        // failure, but only while its composite is active. If it stayed registered, the Set below
        // could pull the tree back into a branch it has already left.
        Assert.False(check.IsObserving);
        Assert.Equal(0, blackboard.ObserverCount);

        blackboard.Set("k", 1);
        tree.Tick();

        Assert.Equal(0, guarded.Enters);
        Assert.True(tree.IsRunning);
    }

    [Fact]
    public void CooldownTimeout_PullsItsCompositeBackIntoItsBranch()
    {
        var guarded = new ScriptedTask();
        var later = new ScriptedTask(Status.Running);
        var cooldown = new Cooldown { abortType = AbortType.LowerPriority, timer = new Timer { interval = 0.5f } };
        BehaviourTree tree = Trees.Start(new Selector().With(cooldown.Over(guarded), later), fixedTime: 0.25f);
        var runner = new TreeRunner(tree, new TestClock(0.25f));

        // Entered at once (child runs, cooldown starts), then the cooldown fails and the selector moves on; when
        // the cooldown runs out, in the timer pass of the fourth tick, it aborts the idle branch and is entered anew.
        Assert.Equal(
            ["++S.", "+F..", "R..+", "++S.", "+F..", "R..+", "++S."],
            runner.Run(7));
        Assert.Equal(3, guarded.Runs);
        Assert.Equal(2, later.Exits);
    }

    [Fact]
    public void CooldownModifier_RestartsAFinishedCooldown()
    {
        var blackboard = new Blackboard();
        var cooldown = new Cooldown { key = "cd", timer = new Timer { interval = 0.5f } };
        BehaviourTree tree = Trees.Start(new Selector().With(cooldown.Over(new ScriptedTask()), new Idle()), fixedTime: 0.25f, blackboard);
        for (int i = 0; i < 4; i++)
        {
            tree.Tick();
        }

        Assert.True(cooldown.timer.IsDone);

        // Only the members given in a modifier are applied: this one sets the time left and leaves
        // the interval at 0.5. A value of another type under the same key is ignored.
        blackboard.Set("cd", new TimerModifier { TimeLeft = 2f });
        Assert.Equal(2f, cooldown.timer.TimeLeft);
        Assert.Equal(0.5f, cooldown.timer.interval);
        blackboard.Set("cd", "not a modifier");
        blackboard.Set("cd", new TimerModifier { Interval = 3f });

        // The finished timer has to join the tree's list again, which takes one pass, and 2
        // seconds at 0.25 take eight more: nine ticks. That it ends at 0 also shows that the new
        // interval of 3 did not touch the countdown under way.
        for (int i = 0; i < 9; i++)
        {
            tree.Tick();
        }

        Assert.Equal(3f, cooldown.timer.interval);
        Assert.Equal(0f, cooldown.timer.TimeLeft, 3);
    }

    [Fact]
    public void TimeLimit_StopsItsChildOnceTheTimeIsUp()
    {
        var child = new ScriptedTask(Status.Running);
        var limit = new TimeLimit { timer = new Timer { interval = 1f } };
        BehaviourTree tree = Trees.Start(new Sequence().With(limit.Over(child), new ScriptedTask()), fixedTime: 0.25f);

        // The timer joins the tree's list after the entry's update, so the limit ends on the sixth update.
        int ticks = 0;
        // The second condition makes sure of a first tick, whatever IsRunning says before any
        // traversal has begun.
        while (tree.IsRunning || ticks == 0)
        {
            tree.Tick();
            ticks++;
        }

        // Updates three to six take off 0.25 each and use up the second. The child has run on
        // ticks one to five, the limit fails on the sixth, and the Sequence needs the seventh to
        // fail in turn, without entering its second child.
        Assert.Equal(7, ticks);
        Assert.True(limit.TimedOut);
        Assert.Equal(5, child.Runs);
        Assert.Equal(1, child.Exits);
        Assert.Equal(Status.Failure, tree.LastStatus);
        Assert.False(limit.IsActive);
    }

    [Fact]
    public void TimeLimitModifier_ExtendsTheRunningLimit()
    {
        var blackboard = new Blackboard();
        var child = new ScriptedTask(Status.Running);
        var limit = new TimeLimit { key = "limit", timer = new Timer { interval = 0.5f } };
        BehaviourTree tree = Trees.Start(limit.Over(child), fixedTime: 0.25f, blackboard);
        tree.Tick();

        // The timer object is changed while the limit is active. Twenty more ticks cover at most 5
        // of the 10 seconds, whereas the 0.5 set at first would have run out on the fourth update.
        blackboard.Set("limit", new TimerModifier { TimeLeft = 10f });
        for (int i = 0; i < 20; i++)
        {
            tree.Tick();
        }

        Assert.True(tree.IsRunning);
        Assert.False(limit.TimedOut);
    }

    /// <summary>
    /// A null still makes an entry, so two nulls are equal and null differs from 1. Once an entry
    /// is removed the condition is false in both modes, even where inequality was asked for.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 2, false, false)]
    [InlineData(1, 1, true, false)]
    [InlineData(1, 2, true, true)]
    [InlineData(null, null, false, true)]
    [InlineData(null, 1, false, false)]
    public void CompareEntries_ComparesTwoPresentEntries(int? first, int? second, bool inequality, bool expected)
    {
        var blackboard = new Blackboard();
        blackboard.Set("a", first);
        blackboard.Set("b", second);
        var compare = new CompareEntries { key1 = "a", key2 = "b", compareInequality = inequality };
        // Condition is called directly, without a tick; starting the tree is what connects the
        // node to the blackboard.
        Trees.Start(compare.Over(new ScriptedTask()), blackboard: blackboard);

        Assert.Equal(expected, compare.Condition());
        blackboard.Remove("b");
        Assert.False(compare.Condition());
    }

    [Fact]
    public void IsValueOfType_MatchesTheExactType()
    {
        var blackboard = new Blackboard();
        var check = new IsValueOfType { key = "v", type = typeof(int) };
        Trees.Start(check.Over(new ScriptedTask()), blackboard: blackboard);

        Assert.False(check.Condition());
        blackboard.Set("v", 3);
        Assert.True(check.Condition());
        // A long does not match int, although the number is the same: the stored value's type is
        // compared, with no conversion.
        blackboard.Set("v", 3L);
        Assert.False(check.Condition());

        check.OnBeforeSerialize();
        // Clearing the type between the two calls proves that it is restored from what
        // OnBeforeSerialize saved, and not simply left in place.
        check.type = null;
        check.OnAfterDeserialize();
        Assert.Equal(typeof(int), check.type);
    }

    [Fact]
    public void AbortFiredFromANotification_KeepsDeliveringToTheOtherObservers()
    {
        var blackboard = new Blackboard();
        blackboard.Set("k", 1);
        var seen = new List<Blackboard.KeyEvent>();
        var first = new IsValueSet { key = "k", abortType = AbortType.Self };
        var second = new IsValueSet { key = "k", abortType = AbortType.Self };
        BehaviourTree tree = Trees.Start(
            new Parallel().With(first.Over(new Idle()), second.Over(new Idle())),
            blackboard: blackboard);
        blackboard.AddObserver(seen.Add);
        tree.Tick();
        // The list is now seen, first check, second check, seen. Having an observer on both sides
        // of the checks shows whether a removal during delivery makes a later one miss the event.
        blackboard.AddObserver(seen.Add);
        Assert.Equal(4, blackboard.ObserverCount);

        // The first abort removes its observer mid-delivery; the second one and the observer after it still hear.
        blackboard.Remove("k");
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        // One event reached both registrations of the same list, so the two entries are one Remove
        // heard twice.
        Assert.Equal(2, seen.Count);

        tree.Tick();
        tree.Tick();

        // Both checks have unregistered, which leaves only the two test observers, and the
        // parallel has failed with its children.
        Assert.Equal(2, blackboard.ObserverCount);
        Assert.False(tree.IsRunning);
        Assert.Equal(Status.Failure, tree.LastStatus);
    }
}
