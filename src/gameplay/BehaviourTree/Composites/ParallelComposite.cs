namespace Bonsai;

/// <summary>
/// Runs every child at once, each on a branch iterator of its own: one node per branch per step, interleaved on
/// the tree's thread. On every step the node first judges the statuses recorded so far, then steps the branches
/// that still run, so a branch's result decides on the following step.
/// </summary>
public abstract class ParallelComposite : Composite
{
    public BehaviourIterator[] BranchIterators { get; private set; } = [];

    public Status[] ChildStatuses { get; private set; } = [];

    public override void Start()
    {
        int count = children.Length;
        ChildStatuses = new Status[count];
        BranchIterators = new BehaviourIterator[count];
        for (int i = 0; i < count; i++)
        {
            var branch = new BehaviourIterator(treeOwner!, levelOrder + 1);
            BranchIterators[i] = branch;

            // Nested parallel nodes keep this branch's iterator and assign their own children in their own start.
            foreach (BehaviourNode node in TreeTraversal.PreOrderSkipChildren(children[i], static n => n is ParallelComposite))
            {
                node.Iterator = branch;
            }
        }
    }

    public override void OnEnter()
    {
        for (int i = 0; i < children.Length; i++)
        {
            ChildStatuses[i] = Status.Running;
            BranchIterators[i].Traverse(children[i]);
        }
    }

    public override void OnChildExit(int childIndex, Status childStatus) => ChildStatuses[childIndex] = childStatus;

    public override void OnAbort(int childIndex)
    {
    }

    public override void OnExit()
    {
        for (int i = 0; i < BranchIterators.Length; i++)
        {
            if (BranchIterators[i].IsRunning)
            {
                BehaviourTree.Interrupt(children[i]);
            }
        }
    }

    /// <summary>One step of every branch that still runs, in child order.</summary>
    public void RunChildBranches()
    {
        for (int i = 0; i < BranchIterators.Length; i++)
        {
            BehaviourIterator branch = BranchIterators[i];
            if (branch.IsRunning)
            {
                branch.Update();
            }
        }
    }

    public bool IsAnyChildWithStatus(Status status) => Array.IndexOf(ChildStatuses, status) >= 0;

    public bool AreAllChildrenWithStatus(Status status)
    {
        foreach (Status childStatus in ChildStatuses)
        {
            if (childStatus != status)
            {
                return false;
            }
        }

        return true;
    }
}
