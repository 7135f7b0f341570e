namespace Bonsai;

/// <summary>Runs its children in order until one succeeds; fails when all fail.</summary>
[BonsaiNode("Composites/", "Question")]
public class Selector : Composite
{
    public override Status Run()
    {
        if (lastChildExitStatus == Status.Success)
        {
            return Status.Success;
        }

        BehaviourNode? next = CurrentChild();
        if (next is not null)
        {
            Iterator!.Traverse(next);
            return Status.Running;
        }

        return Status.Failure;
    }

    public override BehaviourNode CreateInstance() => new Selector();
}
