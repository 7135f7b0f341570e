using Bonsai;
using Newtonsoft.Json;
using Status = Bonsai.BehaviourNode.Status;

namespace DevServer.Game.Town;

/// <summary>The tree nodes of the townsfolk, registered under the names their stored trees use.</summary>
public static class TownNodes
{
    /// <summary>The blackboard key that holds the walker a tree drives.</summary>
    public const string WalkerKey = "walker";

    public const string PickPointName = "Quillmoor.Town.PickPoint";
    public const string WalkToPointName = "Quillmoor.Town.WalkToPoint";

    public static void Register()
    {
        NodeTypeUtil.Register<PickPoint>(PickPointName);
        NodeTypeUtil.Register<WalkToPoint>(WalkToPointName);
    }

    internal static ITownWalker? WalkerOf(BehaviourNode node) => node.Blackboard?.Get(WalkerKey) as ITownWalker;
}

/// <summary>Chooses where to walk next ("random": any other point of the route; otherwise the next one).</summary>
public sealed class PickPoint : Bonsai.Task
{
    [JsonProperty("mode")]
    public string mode = "next";

    public override Status Run() =>
        TownNodes.WalkerOf(this) is { } walker && walker.ChooseNextPoint(string.Equals(mode, "random", StringComparison.Ordinal))
            ? Status.Success
            : Status.Failure;

    public override BehaviourNode CreateInstance() => new PickPoint();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is PickPoint pick)
        {
            pick.mode = mode;
        }
    }
}

/// <summary>Walks to the chosen point: running on the way, success on arrival, failure without a walker.</summary>
public sealed class WalkToPoint : Bonsai.Task
{
    public override Status Run()
    {
        if (TownNodes.WalkerOf(this) is not { } walker)
        {
            return Status.Failure;
        }

        return walker.WalkToPoint(Tree?.FixedTime ?? 0f) ? Status.Success : Status.Running;
    }

    public override BehaviourNode CreateInstance() => new WalkToPoint();
}
