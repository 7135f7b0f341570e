using BenchmarkDotNet.Attributes;
using Bonsai;

namespace Benchmarks;

/// <summary>
/// One tick of 1,000 behaviour trees of 50 nodes each, cloned from one stored tree, against the same number of
/// trees that are a plain sequence of 49 leaves. Reported per tree tick; after warm-up a tick allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class GameplayTreeBenchmarks
{
    private const int TreeCount = 1000;

    private readonly BehaviourTree[] m_mixed = new BehaviourTree[TreeCount];
    private readonly BehaviourTree[] m_plain = new BehaviourTree[TreeCount];

    [GlobalSetup]
    public void Setup()
    {
        Gameplay.RandomUtil.SetSeed(1);
        var clock = new FixedStepClock(1f / 30f);
        Fill(m_mixed, MixedTree(), clock);
        Fill(m_plain, PlainTree(), clock);

        // Warm up: every timer, observer list and queue reaches its working size.
        for (int i = 0; i < 600; i++)
        {
            Tick(m_mixed);
            Tick(m_plain);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TreeCount)]
    public void TickPlainSequences() => Tick(m_plain);

    [Benchmark(OperationsPerInvoke = TreeCount)]
    public void TickMixedTrees() => Tick(m_mixed);

    private static void Tick(BehaviourTree[] trees)
    {
        foreach (BehaviourTree tree in trees)
        {
            if (!tree.IsRunning)
            {
                tree.BeginTraversal();
            }

            tree.Update();
        }
    }

    private static void Fill(BehaviourTree[] trees, string text, ITreeClock clock)
    {
        BehaviourTree source = BehaviourTreeJson.Read(text);
        if (source.Nodes.Count != 50)
        {
            throw new InvalidOperationException($"The benchmark tree has {source.Nodes.Count} nodes, not 50.");
        }

        for (int i = 0; i < trees.Length; i++)
        {
            BehaviourTree tree = source.Clone();
            tree.Clock = clock;
            tree.Start();
            trees[i] = tree;
        }
    }

    // Composites, decorators and tasks of every kind: waits and time limits on the timer list, an observing
    // lower-priority abort, a cooldown, random composites and chances drawing from the shared generator, a
    // parallel node. The chances make the selector reach its later branches on some passes.
    private static string MixedTree() => Tree(
        Composite(
            "Selector",
            Decorator("IsValueSet", Composite("Sequence", S, Wait(0.5), F), "\"ky\":\"alert\",\"at\":1"),
            Composite(
                "Sequence",
                Decorator("Repeater", Composite("Sequence", S, Decorator("Inverter", F)), "\"lc\":2"),
                Composite("Parallel", Wait(0.25), Composite("Sequence", S, S), Decorator("UntilSuccess", S)),
                Composite("RandomSelector", F, F, S, Wait(0.25)),
                Decorator("Success", Decorator("Cooldown", S, "\"tm\":{\"in\":1.0}")),
                Decorator("TimeLimit", Composite("Sequence", Wait(0.5), S), "\"tm\":{\"in\":2.0}"),
                Decorator("Guard", S),
                Decorator("Interruptable", S),
                Leaf("Chance", "\"ch\":0.5")),
            Composite("RandomSequence", S, Decorator("Inverter", F), Decorator("UntilFailure", F), Decorator("Repeater", S), Leaf("Chance")),
            Composite("Sequence", Wait(0.25), S, Decorator("Inverter", S))),
        "alert");

    private static string PlainTree() => Tree(Composite("Sequence", Enumerable.Repeat(S, 49).ToArray()));

    private static string S => Leaf("Success");

    private static string F => Leaf("Failure");

    private static string Wait(double seconds) => Leaf("Wait", FormattableString.Invariant($"\"tm\":{{\"in\":{seconds}}}"));

    private static string Leaf(string nodeClass, string members = "") => $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{{members}}}}}";

    private static string Composite(string nodeClass, params string[] children) =>
        $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{\"des\":[{string.Join(",", children)}]}}}}";

    private static string Decorator(string nodeClass, string child, string members = "") =>
        $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{{members}{(members.Length > 0 ? "," : "")}\"des\":{child}}}}}";

    private static string Tree(string root, params string[] keys) =>
        $"{{\"bb\":{{\"ks\":[{string.Join(",", keys.Select(k => $"\"{k}\""))}]}},\"des\":{root}}}";
}
