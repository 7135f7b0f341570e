/*
 * Tests a state machine that takes its states from a pool shared by all machines of one owner
 * type. The nested states write their Enter, Execute and Exit calls to the owner's Log, so the
 * order of calls can be compared as a list of strings. The tests change, set and revert states,
 * then check which instance is current and which is previous. The pool outlives a test, so the
 * constructor clears it first. The main rule under test is that two machines never hold the same
 * live state.
 */
using Quillmoor.Core.FSM;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

public sealed class StateMachineTests
{
    // Pools are per owner type, so this owner type belongs to these tests alone.
    public sealed class Owner
    {
        public List<string> Log { get; } = new();
    }

    /// <summary>
    /// Records what the machine does to a state; the type name in the log entries tells the derived
    /// classes apart.
    /// </summary>
    public abstract class Recorded : State<Owner>
    {
        public int Resets { get; private set; }
        public StateInternalCode CodeSeenByExit { get; private set; }

        public override ILogger? Logger => null;

        /// <summary>
        /// Arguments are joined into the entry, so ChangeState&lt;A&gt;(1) logs "A.Enter(1)" and a
        /// call without arguments logs "B.Enter()".
        /// </summary>
        public override void Enter(Owner entity, params object[] args) => entity.Log.Add($"{GetType().Name}.Enter({string.Join(",", args)})");

        public override void Execute(Owner entity) => entity.Log.Add($"{GetType().Name}.Execute");

        public override void Exit(Owner entity)
        {
            // The code is saved during Exit because it changes once the state has been given back,
            // when a test could no longer see the earlier value.
            CodeSeenByExit = internalCode;
            entity.Log.Add($"{GetType().Name}.Exit");
        }

        public override void Reset() => Resets++;
    }

    public sealed class A : Recorded
    {
    }

    public sealed class B : Recorded
    {
    }

    public sealed class Handler : Recorded
    {
        /// <summary>
        /// Accepts event type 7 alone; other types return false and so pass on to the current
        /// state.
        /// </summary>
        public override bool OnMessage(Owner entity, IRoutedEventArgs eventArgs) => eventArgs.EventType == 7;
    }

    /// <summary>
    /// Accepts every message and keeps its type, so Seen shows exactly which messages got past the
    /// global state.
    /// </summary>
    public sealed class Spy : Recorded
    {
        public List<int> Seen { get; } = new();

        public override bool OnMessage(Owner entity, IRoutedEventArgs eventArgs)
        {
            Seen.Add(eventArgs.EventType);
            return true;
        }
    }

    /// <summary>
    /// Runs before each test, so a state pooled by an earlier one cannot be handed out and upset
    /// the instance and reset checks.
    /// </summary>
    public StateMachineTests() => FSMStatesFactory<Owner>.Clear();

    [Fact]
    public void ChangingAwayAndBackReusesThePooledInstance()
    {
        var owner = new Owner();
        var fsm = new StateMachine<Owner>(owner);
        fsm.ChangeState<A>(1);
        Assert.Null(fsm.PreviousState);
        var a = (A)fsm.CurrentState!;
        fsm.ChangeState<B>();
        // Leaving A put it in the pool, so this second request gets the same object back, reset
        // once and entered with the new argument.
        fsm.ChangeState<A>("x");

        Assert.Same(a, fsm.CurrentState);
        Assert.Equal(1, a.Resets);
        Assert.IsType<B>(fsm.PreviousState);
        Assert.Same(owner, a.Target);
        Assert.Equal(StateInternalCode.IN_USEING, a.internalCode);
        Assert.Equal(StateInternalCode.NOT_IN_USEING, fsm.PreviousState!.internalCode);
        // Exit runs while the state is still in use, before it goes back to its pool.
        Assert.Equal(StateInternalCode.IN_USEING, a.CodeSeenByExit);
        Assert.Equal(["A.Enter(1)", "A.Exit", "B.Enter()", "B.Exit", "A.Enter(x)"], owner.Log);
    }

    /// <summary>
    /// Setting a state is not a transition: A gets no Exit and is not kept as the previous state. A
    /// type that is not a state, or null, leaves B in place and logs nothing.
    /// </summary>
    [Fact]
    public void SetCurrentStateEntersWithoutExitingAndIgnoresNonStates()
    {
        var owner = new Owner();
        var fsm = new StateMachine<Owner>(owner);
        fsm.SetCurrentState<A>();
        fsm.SetCurrentState(typeof(B));
        fsm.SetCurrentState(typeof(string));
        fsm.SetCurrentState((Type?)null);
        Assert.IsType<B>(fsm.CurrentState);
        Assert.Null(fsm.PreviousState);
        Assert.Equal(["A.Enter()", "B.Enter()"], owner.Log);
    }

    [Fact]
    public void GlobalStateRunsFirstAndHandlesMessagesBeforeTheCurrentState()
    {
        var owner = new Owner();
        var fsm = new StateMachine<Owner>(owner);
        // With no global or current state there is nobody to handle the message, so the answer is
        // false.
        Assert.False(fsm.HandleMessage(new RoutedEventArgs(7)));
        fsm.SetGlobalState<Handler>();
        fsm.SetCurrentState<Spy>();
        // Drops the Enter entries so that the next check sees only what Update adds.
        owner.Log.Clear();

        fsm.Update();
        Assert.Equal(["Handler.Execute", "Spy.Execute"], owner.Log);
        Assert.True(fsm.HandleMessage(new RoutedEventArgs<string>(7, "handled by the global state")));
        Assert.True(fsm.HandleMessage(new RoutedEventArgs(8)));
        // Type 7 was handled by the global state and did not reach Spy; type 8 was refused there
        // and did.
        Assert.Equal([8], ((Spy)fsm.CurrentState!).Seen);
    }

    [Fact]
    public void MachinesOfOneOwnerTypeNeverShareALiveState()
    {
        var first = new StateMachine<Owner>(new Owner());
        var second = new StateMachine<Owner>(new Owner());
        first.ChangeState<A>();
        second.ChangeState<A>();
        Assert.NotSame(first.CurrentState, second.CurrentState);

        // The state left on revert went to the pool; the re-entered one must not stay there.
        first.ChangeState<B>();
        first.RevertToPreviousState();
        var reverted = first.CurrentState;
        Assert.IsType<A>(reverted);
        // Moving away and back makes the second machine ask the pool for an A. Had the reverted
        // one still been listed there, both machines could end up holding it.
        second.ChangeState<B>();
        second.ChangeState<A>();
        Assert.NotSame(reverted, second.CurrentState);
        Assert.IsType<B>(first.PreviousState);
    }

    /// <summary>
    /// After the first machine leaves A, its previous state is an object lying in the pool, and the
    /// second machine then takes that object. Reverting must not steal it back, so the first
    /// machine gets another A instead.
    /// </summary>
    [Fact]
    public void RevertFallsBackToAFreshInstanceWhenThePreviousOneWasHandedOut()
    {
        var first = new StateMachine<Owner>(new Owner());
        first.ChangeState<A>();
        var a = first.CurrentState;
        first.ChangeState<B>();
        var second = new StateMachine<Owner>(new Owner());
        second.ChangeState<A>();
        // Confirms the setup: without this reuse the revert below would not meet a previous state
        // that is already taken.
        Assert.Same(a, second.CurrentState);

        first.RevertToPreviousState();
        Assert.IsType<A>(first.CurrentState);
        Assert.NotSame(a, first.CurrentState);
    }
}
