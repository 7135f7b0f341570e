using Bonsai;
using Status = Bonsai.BehaviourNode.Status;

namespace Gameplay.Tests.Trees;

/// <summary>Tests that draw from the shared random generator or change the node registry; they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TreeStaticsCollection
{
    public const string Name = "Gameplay statics";
}

/// <summary>The test clock: every tick lasts <see cref="DeltaTime"/>, which a test may change between ticks.</summary>
public sealed class TestClock : ITreeClock
{
    public TestClock(float deltaTime = 0.25f) => DeltaTime = deltaTime;

    public float DeltaTime { get; set; }
}

/// <summary>Small builders for tree texts: entries without stored orders, children nested as the format nests them.</summary>
public static class TreeText
{
    public static string Leaf(string nodeClass, string members = "") =>
        $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{{members}}}}}";

    public static string Composite(string nodeClass, params string[] children) =>
        $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{\"des\":[{string.Join(",", children)}]}}}}";

    public static string Decorator(string nodeClass, string child, string members = "") =>
        $"{{\"na\":\"Bonsai.{nodeClass}\",\"no\":{{{members}{(members.Length > 0 ? "," : "")}\"des\":{child}}}}}";

    public static string Tree(string root, params string[] keys) =>
        $"{{\"bb\":{{\"ks\":[{string.Join(",", keys.Select(k => $"\"{k}\""))}]}},\"des\":{root}}}";

    /// <summary>A leaf that succeeds at once (a childless Success decorator).</summary>
    public static string S => Leaf("Success");

    /// <summary>A leaf that fails at once.</summary>
    public static string F => Leaf("Failure");

    /// <summary>A leaf that runs forever.</summary>
    public static string R => Leaf("Idle");

    public static string Wait(double seconds) =>
        Leaf("Wait", FormattableString.Invariant($"\"tm\":{{\"in\":{seconds},\"de\":0.0}}"));
}

/// <summary>Builds and starts trees in code, for nodes whose links and settings are not stored.</summary>
public static class Trees
{
    public static BehaviourTree Start(BehaviourNode root, float fixedTime = 0.25f, Blackboard? blackboard = null)
    {
        var tree = new BehaviourTree { FixedTime = fixedTime, Blackboard = blackboard ?? new Blackboard() };
        tree.SetNodes(root);
        tree.Start();
        return tree;
    }

    public static T With<T>(this T composite, params BehaviourNode[] children)
        where T : Composite
    {
        composite.SetChildren(children);
        return composite;
    }

    public static T Over<T>(this T decorator, BehaviourNode child)
        where T : Decorator
    {
        decorator.SetChild(child);
        return decorator;
    }

    /// <summary>Begins a pass when idle and updates once.</summary>
    public static void Tick(this BehaviourTree tree)
    {
        if (!tree.IsRunning)
        {
            tree.BeginTraversal();
        }

        tree.Update();
    }
}

/// <summary>A leaf that returns the statuses it is given, one per run, the last one forever, and counts its hooks.</summary>
public sealed class ScriptedTask : Bonsai.Task
{
    private readonly Status[] m_script;

    public ScriptedTask(params Status[] script) => m_script = script.Length == 0 ? [Status.Success] : script;

    public int Runs { get; private set; }

    public int Enters { get; private set; }

    public int Exits { get; private set; }

    public Action? OnRun { get; set; }

    public override void OnEnter() => Enters++;

    public override void OnExit() => Exits++;

    public override Status Run()
    {
        OnRun?.Invoke();
        return m_script[Math.Min(Runs++, m_script.Length - 1)];
    }

    public override BehaviourNode CreateInstance() => new ScriptedTask(m_script);
}
