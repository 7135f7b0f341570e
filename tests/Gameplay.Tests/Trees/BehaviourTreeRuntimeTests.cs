/*
 * Drives whole behaviour trees through starting, traversal, updates, interruption, cloning and
 * clearing, and checks what nodes and timers saw. A test builds a tree with With and Over, starts
 * it, ticks it a fixed number of times and reads counters, reported statuses or a runner's text
 * per tick. Two timing rules give the expected numbers. Along a single branch one node runs per
 * update, and a timer added on entry waits in a queue, joins the list at the end of the next timer
 * pass and first advances on the pass after that.
 */
using Bonsai;
using Status = Bonsai.BehaviourNode.Status;
using Parallel = Bonsai.Parallel;
using Timer = Bonsai.Timer;

namespace Gameplay.Tests.Trees;

public class BehaviourTreeRuntimeTests
{
    [Fact]
    public void EmptyTree_DoesNothing()
    {
        var tree = new BehaviourTree();

        tree.Start();
        tree.RoundStart();
        tree.BeginTraversal();
        tree.Update();
        tree.RoundUpdate();
        tree.Interrupt();

        Assert.False(tree.IsInitialized);
        Assert.False(tree.IsRunning);
        Assert.Null(tree.Root);
    }

    /// <summary>
    /// Nodes are listed parent first: root, a, inverter, inner, b, c. Children finish before
    /// parents in the post order, so a is 0, b 1, c 2, inner 3, the inverter 4 and root 5. Height
    /// counts the steps down to the deepest level, here 3, not the levels themselves.
    /// </summary>
    [Fact]
    public void Start_ComputesOrdersLevelsAndHeight()
    {
        var a = new ScriptedTask();
        var b = new ScriptedTask();
        var c = new ScriptedTask();
        var inner = new Sequence().With(b, c);
        var root = new Selector().With(a, new Inverter().Over(inner));
        BehaviourTree tree = Trees.Start(root);

        Assert.Equal(3, tree.Height);
        Assert.Equal([0, 1, 2, 3, 4, 5], tree.Nodes.Select(n => n.PreOrderIndex));
        Assert.Equal([root, a, root.GetChildAt(1)!, inner, b, c], tree.Nodes);
        Assert.Equal([5, 0, 4, 3, 1, 2], tree.Nodes.Select(n => n.PostOrderIndex));
        Assert.Equal([0, 1, 1, 2, 3, 3], tree.Nodes.Select(n => n.LevelOrder));
        Assert.True(BehaviourTree.IsUnderSubtree(inner, c));
        Assert.False(BehaviourTree.IsUnderSubtree(inner, a));
        // The test is strict, so a node is not under itself, while a null subtree root counts as
        // holding every node.
        Assert.False(BehaviourTree.IsUnderSubtree(inner, inner));
        Assert.True(BehaviourTree.IsUnderSubtree(null, inner));
        Assert.Same(c, BehaviourTree.GetInstanceVersion<ScriptedTask>(tree, c));
        // The node found for c is a ScriptedTask, so asking for it as a Sequence gives null rather
        // than a cast failure.
        Assert.Null(BehaviourTree.GetInstanceVersion<Sequence>(tree, c));
    }

    [Fact]
    public void RootAlone_HasHeightZeroAndRunsOncePerPass()
    {
        var task = new ScriptedTask(Status.Running, Status.Failure);
        BehaviourTree tree = Trees.Start(task);
        int done = 0;
        tree.MainIterator!.OnDone = () => done++;

        // Start alone does not put the root on the path: until BeginTraversal is called, Update
        // has nothing to run.
        tree.Update();
        Assert.Equal(0, task.Runs);

        tree.BeginTraversal();
        tree.Update();
        // The task is still running here, so this call does not enter it again; that is why two
        // runs go with a single enter.
        tree.BeginTraversal();
        tree.Update();

        Assert.Equal(0, tree.Height);
        Assert.Equal(2, task.Runs);
        Assert.Equal(1, task.Enters);
        Assert.Equal(1, done);
        Assert.False(tree.IsRunning);
        Assert.Equal(Status.Failure, tree.LastStatus);
        // The root has no parent to report to, so its own exit leaves no child status behind.
        Assert.Null(tree.MainIterator.LastChildExitStatus);
    }

    [Fact]
    public void Interrupt_ExitsTheActivePathTopFirstWithoutCompletion()
    {
        var exits = new List<string>();
        var leaf = new ScriptedTask(Status.Running);
        // Both recorders write to one list, which makes the order of exits across nodes visible:
        // the deepest active node leaves first and the root last.
        var root = new ExitRecorder("root", exits).With(new ExitRecorder("inner", exits).With(leaf));
        BehaviourTree tree = Trees.Start(root);
        bool done = false;
        tree.MainIterator!.OnDone = () => done = true;
        tree.Tick();

        tree.Interrupt();

        Assert.False(tree.IsRunning);
        Assert.False(done);
        Assert.Equal(1, leaf.Exits);
        Assert.Equal(["inner", "root"], exits);
        // With the path already empty, a second interrupt must not call OnExit again.
        tree.Interrupt();
        Assert.Equal(1, leaf.Exits);
    }

    [Fact]
    public void Interrupt_OfASubtreeOffTheActivePath_LeavesTheTreeRunning()
    {
        var idle = new ScriptedTask(Status.Running);
        var other = new ScriptedTask();
        BehaviourTree tree = Trees.Start(new Selector().With(idle, other));
        tree.Tick();

        // The first child keeps running, so the selector has never entered this one and there is
        // nothing to unwind. The traversal begun by Tick is still under way, so the plain Update
        // that follows is enough to run the idle task a second time.
        BehaviourTree.Interrupt(other);
        tree.Update();

        Assert.True(tree.IsRunning);
        Assert.Equal(0, idle.Exits);
        Assert.Equal(2, idle.Runs);
    }

    [Fact]
    public void NodeThatUnwindsItsOwnBranchWhileRunning_IsNotPoppedTwice()
    {
        // The interruptor stands under the interruptable it interrupts: its run already pops it.
        var before = new ScriptedTask();
        var interruptable = new Interruptable();
        // returnSuccess makes the interrupted Interruptable report Success, which lets the outer
        // Sequence go on to its second child.
        var interruptor = new Interruptor { returnSuccess = true, linkedInterruptables = [interruptable] };
        var root = new Sequence().With(interruptable.Over(new Sequence().With(before, interruptor)), new ScriptedTask(Status.Running));
        BehaviourTree tree = Trees.Start(root);

        var statuses = new List<(string, Status)>();
        tree.OnNodeRun = (node, status) => statuses.Add((node.GetType().Name, status));
        for (int i = 0; i < 6; i++)
        {
            tree.Tick();
        }

        // Six ticks give six reports, one node each. The inner Sequence reports once, after its
        // first child, and not after the interruptor, because the interruption has already taken
        // it off the path. A second pop would remove the Interruptable or the root as well, and
        // the last three reports would not come out like this.
        Assert.Equal(
            [("ScriptedTask", Status.Success), ("Sequence", Status.Running), ("Interruptor", Status.Success),
             ("Interruptable", Status.Success), ("Sequence", Status.Running), ("ScriptedTask", Status.Running)],
            statuses);
        Assert.True(tree.IsRunning);
        Assert.Equal(1, before.Exits);
    }

    [Fact]
    public void TimerPass_AppliesQueuedChangesAtItsEnd()
    {
        var adder = new TimerOnEnter();
        BehaviourTree tree = Trees.Start(new Sequence().With(adder, new ScriptedTask(Status.Running)), fixedTime: 0.25f);

        // Entry happens after this tick's timer pass, so the timer is only queued. The next update
        // puts it on the list at the end of its pass, still at 1, and the one after that takes off
        // 0.25.
        tree.Tick();
        Assert.Equal(1f, adder.Timer.TimeLeft);
        tree.Update();
        Assert.Equal(1f, adder.Timer.TimeLeft);
        Assert.Equal(1, tree.ActiveTimerCount);
        tree.Update();
        Assert.Equal(0.75f, adder.Timer.TimeLeft);

        // Removed and added in the same pass: it stays. Added twice: advanced twice.
        tree.RemoveTimer(adder.Timer);
        tree.AddTimer(adder.Timer);
        tree.AddTimer(adder.Timer);
        // The queued changes wait until this pass has advanced the timer once, from 0.75 to 0.5.
        // One removal and two additions then leave two entries, so the next pass takes off 0.25
        // twice and reaches 0.
        tree.Update();
        Assert.Equal(0.5f, adder.Timer.TimeLeft);
        tree.Update();
        Assert.Equal(2, tree.ActiveTimerCount);
        Assert.Equal(0f, adder.Timer.TimeLeft);
    }

    [Fact]
    public void ZeroFixedTime_NeverAdvancesTimersOrWaits()
    {
        var wait = new Wait();
        var service = new CountingService();
        // Each pass takes off zero seconds, so a wait or service under a tree with no fixed time
        // stays where it began, however many ticks follow.
        BehaviourTree tree = Trees.Start(new Parallel().With(wait, service.Over(new ScriptedTask(Status.Running))), fixedTime: 0f);

        for (int i = 0; i < 20; i++)
        {
            tree.Tick();
        }

        Assert.True(tree.IsRunning);
        Assert.Equal(1f, wait.timer.TimeLeft);
        Assert.Equal(0, service.Ticks);
    }

    [Fact]
    public void RoundMode_EntersRunsAndExitsTheRootInOneCall()
    {
        var task = new ScriptedTask(Status.Success);
        var tree = new BehaviourTree();
        // The tree is given its nodes directly and driven by RoundStart and RoundUpdate alone. The
        // task gets no iterator in this mode, so node code used here must cope with a null
        // Iterator.
        tree.SetNodes(task);
        tree.RoundStart();

        tree.RoundUpdate();
        tree.RoundUpdate();

        Assert.Equal((2, 2, 2), (task.Enters, task.Runs, task.Exits));
        Assert.Null(task.Iterator);
        Assert.False(tree.IsRunning);
    }

    [Fact]
    public void Clone_CopiesStructureSettingsAndRepointsLinks()
    {
        var guardA = new Guard { maxActiveGuards = 2, waitUntilChildAvailable = true };
        var guardB = new Guard();
        // The two guards link to each other, so a copy cannot resolve links node by node as it
        // goes: guardA's partner comes later in the order than guardA itself.
        guardA.linkedGuards.Add(guardB);
        guardB.linkedGuards.Add(guardA);
        var interruptable = new Interruptable();
        var root = new Sequence().With(
            guardA.Over(new Wait { timer = new Timer { interval = 3f } }),
            guardB.Over(interruptable.Over(new Idle())),
            new Interruptor { linkedInterruptables = [interruptable] },
            new Repeater { loopCount = 4 }.Over(new Chance { chance = 0.25f }));
        var source = new BehaviourTree { FixedTime = 0.5f, Blackboard = new Blackboard() };
        source.Blackboard.JsonData = ["a", "b"];
        source.SetNodes(root);

        // The source is cloned without ever being started, so SetNodes must already have given its
        // nodes the pre-order indices that are used below to find their counterparts.
        BehaviourTree copy = source.Clone();
        copy.Start();

        Assert.Equal(source.Nodes.Select(n => n.GetType()), copy.Nodes.Select(n => n.GetType()));
        Assert.Equal(source.Nodes.Select(n => n.Parent?.PreOrderIndex), copy.Nodes.Select(n => n.Parent?.PreOrderIndex));
        Assert.Equal(0.5f, copy.FixedTime);
        Assert.Equal(["a", "b"], copy.Blackboard!.JsonData);
        var copyA = (Guard)copy.GetNode(guardA.PreOrderIndex);
        var copyB = (Guard)copy.GetNode(guardB.PreOrderIndex);
        // A link must lead to the copy's own node. If it still led to the source's guard, the two
        // trees would share one group and hold up each other's children.
        Assert.Same(copyB, Assert.Single(copyA.linkedGuards));
        Assert.Same(copyA, Assert.Single(copyB.linkedGuards));
        Assert.Equal((2, true), (copyA.maxActiveGuards, copyA.waitUntilChildAvailable));
        Assert.Same(copy.GetNode(interruptable.PreOrderIndex), Assert.Single(copy.GetNodes<Interruptor>().Single().linkedInterruptables));
        Assert.Equal(3f, copy.GetNodes<Wait>().Single().timer.interval);
        Assert.Equal(4, copy.GetNodes<Repeater>().Single().loopCount);
        Assert.Equal(0.25f, copy.GetNodes<Chance>().Single().chance);
        Assert.All(copy.Nodes, n => Assert.Same(copy, n.Tree));
    }

    [Fact]
    public void ClearStructure_DetachesEveryNode()
    {
        var leaf = new ScriptedTask();
        var decorator = new Inverter().Over(leaf);
        var root = new Sequence().With(decorator);
        BehaviourTree tree = Trees.Start(root);

        tree.ClearStructure();

        Assert.Empty(tree.Nodes);
        Assert.Equal(0, root.ChildCount());
        Assert.Null(decorator.Child);
        // Links are cut in both directions and the order index goes back to the invalid value, so
        // a detached node does not pass for a member of its former tree.
        Assert.All(new BehaviourNode[] { root, decorator, leaf }, n =>
        {
            Assert.Equal(BehaviourNode.kInvalidOrder, n.PreOrderIndex);
            Assert.Null(n.Parent);
            Assert.Null(n.Tree);
        });
    }

    [Fact]
    public void Guards_InAGroupAdmitOneChildAtATime()
    {
        // Each guard keeps its own list, so the links are entered from both sides. The waiting and
        // skipping guards are linked to the first one but not to each other.
        var first = new Guard();
        var waiting = new Guard { waitUntilChildAvailable = true };
        var skipping = new Guard { returnSuccessOnSkip = true };
        first.linkedGuards.AddRange([waiting, skipping]);
        waiting.linkedGuards.Add(first);
        skipping.linkedGuards.Add(first);
        var waitingChild = new ScriptedTask();
        BehaviourTree tree = Trees.Start(new Parallel().With(
            first.Over(new Wait { timer = new Timer { interval = 0.5f } }),
            waiting.Over(waitingChild),
            skipping.Over(new ScriptedTask())));
        var runner = new TreeRunner(tree, new TestClock(0.25f));

        // The waiting guard admits its child once the first guard's branch has exited; the skipping guard finds
        // its group full and succeeds without running its child.
        Assert.Equal(["RR+R.S.", "R+RR...", "R+SR...", "RS.R+..", "R..+S..", "R..S...", "S......"], runner.Run(7));
        Assert.Equal((0, 0, 0), (first.RunningGuards, waiting.RunningGuards, skipping.RunningGuards));
        Assert.Equal(1, waitingChild.Runs);
    }

    [Fact]
    public void Guard_WithNoRoomAtAll_NeverAdmits()
    {
        var child = new ScriptedTask();
        // Even the first child would exceed a limit of zero, and without waiting the guard fails
        // on its first run, which as the root ends the tree in the same tick.
        BehaviourTree tree = Trees.Start(new Guard { maxActiveGuards = 0 }.Over(child));

        tree.Tick();

        Assert.False(tree.IsRunning);
        Assert.Equal(Status.Failure, tree.LastStatus);
        Assert.Equal(0, child.Runs);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 2)]
    public void Service_TicksEveryIntervalWhileItsChildRuns(bool restartTimerOnEnter, int ticksAfterReentry)
    {
        var service = new CountingService { restartTimerOnEnter = restartTimerOnEnter, timer = new Timer { interval = 0.5f } };
        // The child runs on ticks one to five and succeeds on the fifth; the service itself ends
        // on the sixth. The last status keeps the child running after re-entry, so the service
        // stays active for the second half.
        var child = new ScriptedTask(Status.Running, Status.Running, Status.Running, Status.Running, Status.Success, Status.Running);
        BehaviourTree tree = Trees.Start(service.Over(child), fixedTime: 0.25f);

        // Added on entry, the timer is first advanced on the third update and runs out on the fourth and sixth.
        for (int i = 0; i < 6; i++)
        {
            tree.Tick();
        }

        Assert.Equal(2, service.Ticks);
        Assert.False(tree.IsRunning);

        // Re-entered with 0.25 s left: resuming ticks once more, restarting does not yet.
        for (int i = 0; i < 3; i++)
        {
            tree.Tick();
        }

        // The timer starts over at 0.5 when it runs out on update six, and its removal on exit
        // takes effect only at the end of pass seven, after one more advance. Re-entry therefore
        // finds 0.25 left, which update nine uses up for the third service tick; a restarted timer
        // still has 0.25 to go.
        Assert.Equal(ticksAfterReentry, service.Ticks);
    }

    [Fact]
    public void Service_StartedTwice_TicksOncePerTimeout()
    {
        var service = new CountingService();
        BehaviourTree tree = Trees.Start(service.Over(new Idle()), fixedTime: 0.5f);
        // The node must hook its timer's timeout once however often the tree is started. With two
        // hooks, the single timeout on the fourth update would count as two ticks.
        tree.Start();

        for (int i = 0; i < 4; i++)
        {
            tree.Tick();
        }

        Assert.Equal(1, service.Ticks);
    }

    [Fact]
    public void TreeQuery_SumsAndMaximisesUtilityOverASubtree()
    {
        // The selector and the inverter add nothing of their own, so the sum is 2 + 5 - 1 = 6.
        var root = new Selector().With(new Valued(2f), new Inverter().Over(new Valued(5f)), new Valued(-1f));
        BehaviourTree tree = Trees.Start(root);
        var query = new TreeQuery(tree.Height);

        Assert.Equal(6f, query.SumUtility(root, 0f));
        Assert.Equal(5f, query.MaxUtility(root, 0f));
        // The second argument is a floor for the maximum: no node exceeds 7, so 7 comes back.
        Assert.Equal(7f, query.MaxUtility(root, 7f));
        Assert.Equal(5f, query.SumUtility(root.GetChildAt(1)!, 0f));
        // A finished query must have walked its subtree to the end, since the same object is used
        // for the next one.
        Assert.False(query.HasNext);
    }

    private sealed class ExitRecorder(string name, List<string> exits) : Sequence
    {
        public override void OnExit() => exits.Add(name);
    }

    /// <summary>
    /// Nothing here takes the timer off again on exit, so it goes on counting after the node has
    /// succeeded. The timer pass test relies on that, and on Start running before AddTimer, so that
    /// the timer is full when it joins.
    /// </summary>
    private sealed class TimerOnEnter : Bonsai.Task
    {
        public Timer Timer { get; } = new();

        public override void OnEnter()
        {
            Timer.Start();
            Tree!.AddTimer(Timer);
        }

        public override Status Run() => Status.Success;

        public override BehaviourNode CreateInstance() => new TimerOnEnter();
    }

    private sealed class Valued(float utility) : Bonsai.Task
    {
        public override float UtilityValue() => utility;

        public override Status Run() => Status.Success;

        /// <summary>
        /// The utility is a constructor argument, so a new instance has to be given it here.
        /// </summary>
        public override BehaviourNode CreateInstance() => new Valued(utility);
    }

    private sealed class CountingService : Service
    {
        public int Ticks { get; private set; }

        public override void ServiceTick() => Ticks++;

        public override BehaviourNode CreateInstance() => new CountingService();
    }
}
