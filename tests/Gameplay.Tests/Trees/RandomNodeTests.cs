/*
 * Checks that the random composites and the Chance node follow the seeded generator behind
 * RandomUtil. The composite tests work out the shuffle outside the tree, with a separate generator
 * on the same seed, and compare it with what the tree ran. The generator is shared state, so the
 * class joins TreeStaticsCollection, and a test that relies on exact draws seeds it after building
 * the tree and before the first tick.
 */
using Bonsai;
using Status = Bonsai.BehaviourNode.Status;

namespace Gameplay.Tests.Trees;

[Collection(TreeStaticsCollection.Name)]
public class RandomNodeTests
{
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 7)]
    [InlineData(true, 12345)]
    [InlineData(false, -99)]
    public void RandomComposites_RunChildrenInTheOrderTheSeedGives(bool sequence, int seed)
    {
        Composite root = sequence ? new RandomSequence() : new RandomSelector();
        // Leaves that never end the composite early, so that every pass runs all four (2 x 4 ticks).
        Status result = sequence ? Status.Success : Status.Failure;
        BehaviourTree tree = Trees.Start(root.With(new ScriptedTask(result), new ScriptedTask(result), new ScriptedTask(result), new ScriptedTask(result)));
        var ran = new List<int>();
        tree.OnNodeRun = (node, _) =>
        {
            if (node is ScriptedTask)
            {
                ran.Add(node.ChildOrder);
            }
        };

        // Trees.Start has already run, so the next draw belongs to the first pass; the 24 ticks
        // then cover three passes of 8.
        RandomUtil.SetSeed(seed);
        for (int i = 0; i < 3 * 8; i++)
        {
            tree.Tick();
        }

        // Each pass shuffles the order the previous pass left, with exactly n draws from the shared generator.
        var oracle = new Random(seed);
        int[] order = [0, 1, 2, 3];
        var expected = new List<int>();
        for (int pass = 0; pass < 3; pass++)
        {
            // One j is drawn per position, even when it equals i. With draws 2, 2, 0, 3 the array
            // [0, 1, 2, 3] becomes [2, 1, 0, 3], then [2, 0, 1, 3], then [1, 0, 2, 3], and the
            // last swap changes nothing.
            for (int i = 0; i < order.Length; i++)
            {
                int j = oracle.Next(0, order.Length);
                (order[i], order[j]) = (order[j], order[i]);
            }

            expected.AddRange(order);
        }

        Assert.Equal(expected, ran);
    }

    [Fact]
    public void RandomComposite_WithOneChild_AlwaysRunsIt()
    {
        var only = new ScriptedTask();
        BehaviourTree tree = Trees.Start(new RandomSelector().With(only));

        for (int i = 0; i < 20; i++)
        {
            tree.Tick();
        }

        // A run of the child takes two ticks, so 20 ticks give 10 runs. No seed is needed, as a
        // draw among one child can only give 0.
        Assert.Equal(10, only.Runs);
    }

    [Fact]
    public void AbortInsideARandomSequence_ResumesAfterTheAbortingChildInTheShuffledOrder()
    {
        // Find a seed whose first shuffle runs child 1, then child 0, then child 2.
        int seed = Enumerable.Range(0, 10_000).First(s =>
        {
            // Draws 1, 1, 2 are one way to the wanted order: the first swap gives [1, 0, 2] and
            // the other two swap a position with itself.
            var random = new SubtractiveRandom(s);
            int[] order = [0, 1, 2];
            for (int i = 0; i < 3; i++)
            {
                int j = random.Next(0, 3);
                (order[i], order[j]) = (order[j], order[i]);
            }

            return order is [1, 0, 2];
        });

        var blackboard = new Blackboard();
        var guarded = new ScriptedTask();
        var second = new ScriptedTask();
        var last = new ScriptedTask(Status.Running);
        var check = new IsValueSet { key = "go", abortType = AbortType.LowerPriority };
        // Success over the check lets the sequence get past child 0 while "go" is unset, so
        // guarded does not run and last is reached and keeps running.
        BehaviourTree tree = Trees.Start(
            new RandomSequence().With(new Success().Over(check.Over(guarded)), second, last),
            blackboard: blackboard);
        RandomUtil.SetSeed(seed);
        for (int i = 0; i < 8; i++)
        {
            tree.Tick();
        }

        Assert.Equal((1, 0, 1), (second.Runs, guarded.Runs, last.Enters));

        // Child 0 stands at position 1: the abort re-runs it and then goes on to position 2, not back to it.
        blackboard.Set("go", true);
        for (int i = 0; i < 8; i++)
        {
            tree.Tick();
        }

        // second staying at 1 shows that the abort does not start the pass over.
        Assert.Equal((1, 1, 2), (second.Runs, guarded.Runs, last.Enters));
        Assert.Equal(1, last.Exits);
        Assert.True(tree.IsRunning);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(-1f, 0)]
    public void Chance_AtTheEdges(float chance, int successes)
    {
        RandomUtil.SetSeed(3);
        var node = new Chance { chance = chance };

        Assert.Equal(successes, Enumerable.Range(0, 50).Count(_ => node.Run() == Status.Success));
    }

    [Fact]
    public void Chance_OfOneHalf_SucceedsAboutHalfTheTime()
    {
        RandomUtil.SetSeed(11);
        var node = new Chance();

        int successes = Enumerable.Range(0, 2000).Count(_ => node.Run() == Status.Success);

        // The expected count is 1000 with a standard deviation of about 22, so the bounds are
        // wide, and the fixed seed makes the result repeatable.
        Assert.InRange(successes, 900, 1100);
    }
}
