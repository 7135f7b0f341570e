namespace Bonsai;

/// <summary>Succeeds when every branch succeeds; fails as soon as one fails, unwinding the others.</summary>
[BonsaiNode("Composites/", "Parallel")]
public class Parallel : ParallelComposite
{
    public override Status Run()
    {
        if (children.Length == 0)
        {
            return Status.Success;
        }

        if (IsAnyChildWithStatus(Status.Failure))
        {
            return Status.Failure;
        }

        if (!AreAllChildrenWithStatus(Status.Success))
        {
            RunChildBranches();
            return Status.Running;
        }

        return Status.Success;
    }

    public override BehaviourNode CreateInstance() => new Parallel();
}
