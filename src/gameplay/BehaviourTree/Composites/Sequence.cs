namespace Bonsai;

/// <summary>Runs its children in order until one fails; succeeds when all succeed.</summary>
[BonsaiNode("Composites/", "Arrow")]
public class Sequence : Composite
{
    public override Status Run()
    {
        if (lastChildExitStatus == Status.Failure)
        {
            return Status.Failure;
        }

        BehaviourNode? next = CurrentChild();
        if (next is not null)
        {
            Iterator!.Traverse(next);
            return Status.Running;
        }

        return Status.Success;
    }

    public override BehaviourNode CreateInstance() => new Sequence();
}
