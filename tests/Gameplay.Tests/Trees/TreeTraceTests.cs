/*
 * Checks tree nodes tick by tick, by comparing printed marks with a table and by driving the
 * runner directly. Trace_MatchesTable wraps a row's root JSON with Tree, loads it into a
 * TreeRunner and runs one tick per expected group of marks. The other tests cover the runner's
 * text output, a clock whose step changes in mid-run, and a JSON save and reload that must leave
 * the behaviour unchanged. Each runner gets its own TestClock, so no time carries over from one
 * run to another.
 */
using Bonsai;
using static Gameplay.Tests.Trees.TreeText;

namespace Gameplay.Tests.Trees;

/// <summary>
/// Step traces of the built-in composites and decorators, read from JSON and run on a test clock of 0.25 s per tick.
/// One mark per node in pre-order: S, F, R = ran and returned that; '+' = on the active path without running;
/// '.' = idle.
/// </summary>
public class TreeTraceTests
{
    /// <summary>
    /// Spaces separate ticks, and the position inside a group is the node. In the first row, +S.
    /// has the sequence waiting on its first leaf, R.+ has it running with the second leaf next,
    /// S.. ends it, and ... shows that the finished tree stays idle. Timed rows depend on the 0.25
    /// s step: a wait of 0.5 s returns R at 0.25 s and S at 0.5 s.
    /// </summary>
    public static TheoryData<string, string, string> Traces => new()
    {
        // A sequence over n leaves that succeed at once finishes on step 2n: leaves on odd steps, the parent on even.
        { "sequence of successes", Composite("Sequence", S, S), "+S. R.+ +.S S.. ..." },
        { "sequence stops at a failure", Composite("Sequence", F, S), "+F. F.. ..." },
        { "empty sequence", Composite("Sequence"), "S ." },
        { "selector moves past a failure", Composite("Selector", F, S), "+F. R.+ +.S S.." },
        { "selector stops at a success", Composite("Selector", S, F), "+S. S.." },
        { "empty selector succeeds", Composite("Selector"), "S ." },
        { "parallel steps both branches on entry", Composite("Parallel", S, R), "RSR R.R R.R" },
        { "parallel judges on the next step", Composite("Parallel", S, S), "RSS S.. ..." },
        { "parallel fails and unwinds", Composite("Parallel", F, R), "RFR F.. ..." },
        { "empty parallel", Composite("Parallel"), "S" },
        { "parallel selector of failures", Composite("ParallelSelector", F, F), "RFF F.." },
        { "parallel selector takes one success", Composite("ParallelSelector", R, S), "RRS S.. ..." },
        { "empty parallel selector", Composite("ParallelSelector"), "F" },
        { "nested parallel", Composite("Parallel", Composite("Parallel", S, S), S), "RRSSS RS... S...." },
        { "inverter of success", Decorator("Inverter", S), "+S F. .." },
        { "inverter of failure", Decorator("Inverter", F), "+F S." },
        { "inverter without child", Leaf("Inverter"), "F" },
        { "success over failure", Decorator("Success", F), "+F S." },
        { "failure over success", Decorator("Failure", S), "+S F." },
        { "until success retries", Decorator("UntilSuccess", F), "+F R+ +F R+" },
        { "until success done", Decorator("UntilSuccess", S), "+S S." },
        { "until success without child", Leaf("UntilSuccess"), "S" },
        { "until failure retries", Decorator("UntilFailure", S), "+S R+ +S R+" },
        { "until failure done", Decorator("UntilFailure", F), "+F S." },
        { "repeater three times", Decorator("Repeater", S, "\"lc\":3"), "R+ +S R+ +S R+ +S S. .." },
        { "repeater returns the last status", Decorator("Repeater", F, "\"lc\":2"), "R+ +F R+ +F F." },
        { "repeater zero times", Decorator("Repeater", S, "\"lc\":0"), "F. .." },
        { "repeater forever", Decorator("Repeater", S, "\"il\":true"), "R+ +S R+ +S R+" },
        { "guard alone admits", Decorator("Guard", S), "R+ +S S." },
        { "interruptable passes the result", Decorator("Interruptable", F), "+F F." },
        { "wait of two ticks", Wait(0.5), "R S ." },
        { "wait of no time", Wait(0), "S" },
        { "idle", R, "R R R" },
        { "time limit stops its child", Decorator("TimeLimit", R, "\"tm\":{\"in\":0.5}"), "+R +R +R F. .." },
        { "time limit passes a quick child", Decorator("TimeLimit", S, "\"tm\":{\"in\":0.5}"), "+S S." },
        { "time limit of no time", Decorator("TimeLimit", S, "\"tm\":{\"in\":0}"), "F." },
        { "cooldown", Decorator("Cooldown", S, "\"tm\":{\"in\":0.5}"), "+S F. F. +S F. F. +S" },
        { "sequence under a wait", Composite("Sequence", Wait(0.25), S), "+S. R.+ +.S S.." },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void Trace_MatchesTable(string name, string root, string expected)
    {
        // The number of groups sets how many ticks run, so idleness after the end is checked only
        // where a row spells it out.
        string[] lines = expected.Split(' ');
        var runner = TreeRunner.Load(Tree(root), new TestClock(0.25f));
        // The cooldown row needs the tree to start again after it finishes: success on tick 1, F
        // on ticks 2 and 3, and the child runs again on tick 4. Rows that end in dots need the
        // opposite. The row's name thus decides how it runs, so renaming a row can change its
        // trace.
        runner.RestartPasses = name.StartsWith("cooldown", StringComparison.Ordinal);

        Assert.Equal(lines, runner.Run(lines.Length));
    }

    [Fact]
    public void Runner_PrintsLegendAndOneLinePerTick()
    {
        var output = new StringWriter();
        var runner = TreeRunner.Load(Tree(Composite("Sequence", Wait(0.5), R)), new TestClock(0.25f), output);

        runner.Run(3);

        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("nodes: 0=Sequence 1=Wait 2=Idle", lines[0]);
        // The time is printed after the clock's step, so tick 1 shows 0.250 s. The wait succeeds
        // on tick 2, but the sequence moves on only in tick 3, which is why Idle shows + there and
        // not R.
        Assert.Equal(["   1    0.250s +R.", "   2    0.500s +S.", "   3    0.750s R.+"], lines[1..]);
        Assert.Equal(0.75, runner.Elapsed, 6);
    }

    [Fact]
    public void Clock_StepCanChangeBetweenTicks()
    {
        var clock = new TestClock(0.25f);
        var runner = TreeRunner.Load(Tree(Wait(1.0)), clock);

        Assert.Equal("R", runner.Tick());
        // A 1 s step takes the total to 1.25 s, past the 1 s wait. At the old step the second tick
        // would reach only 0.5 s and still return R.
        clock.DeltaTime = 1f;
        Assert.Equal("S", runner.Tick());
        Assert.Equal(1.25, runner.Elapsed, 6);
    }

    [Fact]
    public void SavedTree_LoadsAndRunsTheSameTrace()
    {
        string text = Tree(
            Composite(
                "Selector",
                Decorator("Repeater", Composite("Sequence", Wait(0.5), F), "\"lc\":2"),
                Composite("Parallel", Decorator("Inverter", F), Decorator("TimeLimit", R, "\"tm\":{\"in\":0.75},\"at\":2")),
                Decorator("Cooldown", S, "\"tm\":{\"in\":1.0,\"de\":0.0},\"ky\":\"cd\""),
                Decorator("UntilFailure", Decorator("Success", S))),
            "cd",
            "target");
        BehaviourTree original = BehaviourTreeJson.Read(text);
        string saved = BehaviourTreeJson.Write(original);
        BehaviourTree reloaded = BehaviourTreeJson.Read(saved);

        // Both runs start from a fresh clock with the same default step, so a difference in the
        // traces can come only from the trees.
        IReadOnlyList<string> first = new TreeRunner(original, new TestClock()).Run(40);
        IReadOnlyList<string> second = new TreeRunner(reloaded, new TestClock()).Run(40);

        Assert.Equal(first, second);
        // Compares two written texts and not the hand-made input, so the writer may lay out the
        // JSON in its own way as long as writing a reloaded tree gives the same text.
        Assert.Equal(saved, BehaviourTreeJson.Write(reloaded));
    }
}
