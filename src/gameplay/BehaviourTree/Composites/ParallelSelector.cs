namespace Bonsai;

/// <summary>Succeeds as soon as one branch succeeds, unwinding the others; fails when every branch fails.</summary>
[BonsaiNode("Composites/", "ParallelSelector")]
public class ParallelSelector : Parallel
{
    public override Status Run()
    {
        if (children.Length == 0)
        {
            return Status.Failure;
        }

        if (IsAnyChildWithStatus(Status.Success))
        {
            return Status.Success;
        }

        if (!AreAllChildrenWithStatus(Status.Failure))
        {
            RunChildBranches();
            return Status.Running;
        }

        return Status.Failure;
    }

    public override BehaviourNode CreateInstance() => new ParallelSelector();
}
