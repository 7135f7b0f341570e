using System.Globalization;
using System.Text;

namespace Bonsai;

/// <summary>
/// Admission control over a group of linked guards: at most <see cref="maxActiveGuards"/> members of the group run
/// their children at once. Each member keeps its own count; admission raises the counts of the guard and of all its
/// linked guards and exit lowers the same ones, so the counts stay balanced whatever the lists contain.
/// </summary>
[BonsaiNode("Decorators/", "Shield")]
public class Guard : Decorator
{
    public int maxActiveGuards = 1;
    public bool waitUntilChildAvailable;
    public bool returnSuccessOnSkip;
    public List<Guard> linkedGuards = new();

    private int runningGuards;
    private bool childRan;

    /// <summary>Members of the group running their children, as this guard counts them.</summary>
    public int RunningGuards => runningGuards;

    public override void OnEnter()
    {
    }

    public override Status Run()
    {
        if (childRan)
        {
            return ChildStatus ?? Status.Failure;
        }

        if (runningGuards >= maxActiveGuards)
        {
            if (waitUntilChildAvailable)
            {
                return Status.Running;
            }

            return returnSuccessOnSkip ? Status.Success : Status.Failure;
        }

        runningGuards++;
        foreach (Guard linked in linkedGuards)
        {
            linked.runningGuards++;
        }

        childRan = true;
        TraverseChild();
        return Status.Running;
    }

    public override void OnExit()
    {
        if (childRan)
        {
            runningGuards--;
            foreach (Guard linked in linkedGuards)
            {
                linked.runningGuards--;
            }

            childRan = false;
        }
    }

    public override BehaviourNode[]? GetReferencedNodes() => linkedGuards.ToArray();

    public override BehaviourNode CreateInstance() => new Guard();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Guard guard)
        {
            guard.maxActiveGuards = maxActiveGuards;
            guard.waitUntilChildAvailable = waitUntilChildAvailable;
            guard.returnSuccessOnSkip = returnSuccessOnSkip;

            // Placeholders that carry only the pre-order index; the cloned tree re-points them in OnCopy.
            guard.linkedGuards = new List<Guard>(linkedGuards.Count);
            foreach (Guard linked in linkedGuards)
            {
                guard.linkedGuards.Add(new Guard { preOrderIndex = linked.preOrderIndex });
            }
        }
    }

    public override void OnCopy() => linkedGuards = NodeLinks.Relink(Tree, linkedGuards);

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        string newLine = Environment.NewLine;
        builder.Append(CultureInfo.InvariantCulture, $"Guarding {linkedGuards.Count}").Append(newLine);
        builder.Append(CultureInfo.InvariantCulture, $"Active allowed: {maxActiveGuards}").Append(newLine);
        builder.Append(waitUntilChildAvailable ? "Wait for child branch" : "Skip child branch").Append(newLine);
        builder.Append(returnSuccessOnSkip ? "Succeed on skip" : "Fail on skip");
    }
}
