/*
 * Drives SimpleStateMachine through transitions, waits, locking and bad input, and compares the
 * order of the callbacks it makes. Machine() builds states "A" and "B" whose enter, update and
 * exit callbacks append to m_calls, so a test reads the sequence back from that list. Errors
 * raised by states or by wrong ids surface as log lines in Sink, not as exceptions.
 */
using Corvid;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class SimpleStateMachineTests : FoundationTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> m_calls = [];

    [Fact]
    public void TransitionsRunExitThenEntryAndUpdateRunsTheCurrentState()
    {
        SimpleStateMachine sm = Machine();
        sm.Update();
        Assert.Empty(m_calls);
        Assert.Null(sm.State);
        Assert.Equal("No Current State", sm.GetDisplayText());

        sm.Transition("A");
        sm.Update();
        sm.Transition("B");
        // A transition to the current state is not skipped: B is exited and entered again.
        sm.Transition("B");

        // The first entry has no previous state, so the text after "from " is empty.
        Assert.Equal(["enter A from ", "update A", "exit A to B", "enter B from A", "exit B to B", "enter B from B"], m_calls);
        Assert.True(sm.IsState("B"));
        Assert.False(sm.IsState("b"));
    }

    /// <summary>
    /// Each update counts its own 40 ms before deciding: 80 ms have passed at the second update,
    /// 120 ms at the third, which runs the state and leaves WaitTime at 0.
    /// </summary>
    [Fact]
    public void WaitOf100MsOver40MsFramesSkipsTwoUpdates()
    {
        var frame = new FixedFrame(40);
        DTime.RegisterTimebase(frame);
        SimpleStateMachine sm = Machine();
        sm.Transition("A");
        m_calls.Clear();
        sm.WaitTime = 100;
        Assert.Equal("A:Waiting", sm.GetDisplayText());

        sm.Update();
        sm.Update();
        Assert.Empty(m_calls);
        sm.Update();
        Assert.Equal(["update A"], m_calls);
        Assert.Equal(0, sm.WaitTime);
    }

    [Fact]
    public void LockedMachineRefusesTransitionsAndKeepsItsWait()
    {
        SimpleStateMachine sm = Machine();
        sm.Transition("A");
        sm.WaitTime = 50;
        // The lock must come after the transition to A, since a locked machine refuses to move and
        // would have no state.
        sm.Lock = true;
        m_calls.Clear();

        sm.Transition("B");

        Assert.Empty(m_calls);
        Assert.Equal(50, sm.WaitTime);
        Assert.Equal("A:Waiting:Locked", sm.GetDisplayText());
        Assert.Contains("warn:SSM sm requested transition when state is locked: B", Sink.Lines);
    }

    [Fact]
    public void TransitionToAMissingStateLeavesNoCurrentState()
    {
        SimpleStateMachine sm = Machine();
        sm.Transition("A");
        // A is exited before the lookup of Z fails, so the machine ends up with no state instead
        // of falling back to A.
        sm.Transition("Z");

        Assert.Contains("exit A to Z", m_calls);
        Assert.Null(sm.State);
        Assert.False(sm.IsState("A"));
        Assert.Contains("error:SSM sm Fire() - does not contain state id: Z", Sink.Lines);
    }

    /// <summary>
    /// The exception from the exit callback is caught and logged, and B still receives "A" as its
    /// previous state. The transition message is expected with LogStateTransitions switched on.
    /// </summary>
    [Fact]
    public void ThrowingExitIsLoggedAndTheNewStateIsStillEntered()
    {
        var sm = new SimpleStateMachine("sm") { LogStateTransitions = true };
        sm.AddState(new SimpleState("A", null, null, _ => throw new InvalidOperationException("exit failed")));
        sm.AddState(new SimpleState("B", prev => m_calls.Add("enter B from " + prev), null, null));
        sm.Transition("A");
        sm.Transition("B");

        Assert.True(sm.IsState("B"));
        Assert.Equal(["enter B from A"], m_calls);
        Assert.Contains("exception:exit failed", Sink.Lines);
        Assert.Contains("log:State machine sm transitioned from state A to B.", Sink.Lines);
    }

    [Fact]
    public void BadStatesAreRefusedWithAnError()
    {
        var sm = new SimpleStateMachine("sm");
        sm.AddState(null);
        sm.AddState(new SimpleState(string.Empty));
        sm.AddState(new SimpleState("A"));
        sm.AddState(new SimpleState("A"));

        Assert.Equal(
            ["error:SSM sm: Attempt to add null state.", "error:SSM sm: Attempt to add state with no state id.", "error:SSM sm: Already contains state: A"],
            Sink.Lines);
        // A machine built without a name gets a generated one ending in a number.
        Assert.Matches("^SM_[0-9]+$", new SimpleStateMachine().Name);
    }

    private SimpleStateMachine Machine()
    {
        var sm = new SimpleStateMachine("sm");
        foreach (string id in new[] { "A", "B" })
        {
            // The lambdas capture id, which is a fresh variable in each pass of foreach, so the
            // two states report their own names.
            sm.AddState(new SimpleState(
                id,
                prev => m_calls.Add("enter " + id + " from " + prev),
                () => m_calls.Add("update " + id),
                next => m_calls.Add("exit " + id + " to " + next)));
        }

        return sm;
    }

    /// <summary>
    /// Reports the same frame length on every read, which makes waits independent of the test
    /// clock.
    /// </summary>
    private sealed class FixedFrame(float ms) : Timebase
    {
        public override int DeltaTimeMsFixed { get; set; }

        public override float DeltaTimeMs { get; set; } = ms;
    }
}
