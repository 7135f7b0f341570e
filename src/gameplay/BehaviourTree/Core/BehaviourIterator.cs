using static Bonsai.BehaviourNode;

namespace Bonsai;

/// <summary>
/// Steps the nodes of one branch: the tree's main branch, or one branch of a parallel node. Each step enters the
/// nodes queued since the last one, top-down, then runs exactly one node, the one on top of the stack.
/// </summary>
public sealed class BehaviourIterator
{
    private readonly FixedSizeStack<int> traversal;
    private readonly Queue<int> requestedTraversals;
    private readonly BehaviourTree tree;

    // Counts every pop, so that a step can tell whether the node it ran was unwound while it ran.
    private int m_pops;

    public BehaviourIterator(BehaviourTree tree, int levelOffset)
    {
        ArgumentNullException.ThrowIfNull(tree);
        this.tree = tree;
        LevelOffset = levelOffset;
        traversal = new FixedSizeStack<int>(tree.Height + 1);
        requestedTraversals = new Queue<int>(tree.Height + 1);
    }

    /// <summary>Invoked when a step leaves the stack empty.</summary>
    public Action OnDone { get; set; } = static () => { };

    /// <summary>Level of the branch root: 0 for the main iterator, the parallel node's level + 1 for a branch.</summary>
    public int LevelOffset { get; }

    /// <summary>Status with which the last child exited; cleared whenever a node with a parent is entered.</summary>
    public Status? LastChildExitStatus { get; private set; }

    /// <summary>Result of the last node run by this iterator.</summary>
    public Status LastExecutedStatus { get; private set; } = Status.Success;

    public bool IsRunning => traversal.Count > 0;

    /// <summary>Pre-order index of the node on top, or -1.</summary>
    public int CurrentIndex => traversal.Count == 0 ? -1 : traversal.Peek();

    /// <summary>Pre-order index of the branch root of the current traversal.</summary>
    public int FirstInTraversal => traversal.GetValue(0);

    /// <summary>Number of nodes on the active path.</summary>
    internal int Depth => traversal.Count;

    /// <summary>Pre-order index of the node at <paramref name="depth"/> of the active path, 0 being the branch root.</summary>
    internal int IndexAt(int depth) => traversal.GetValue(depth);

    /// <summary>Pushes a node; its entry hooks run at the start of the next step.</summary>
    public void Traverse(BehaviourNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        int index = child.preOrderIndex;
        traversal.Push(index);
        requestedTraversals.Enqueue(index);
    }

    /// <summary>One step: enter the queued nodes, run the top node, pop it when it is done.</summary>
    public void Update()
    {
        BehaviourNode[] nodes = tree.allNodes;
        while (requestedTraversals.Count > 0)
        {
            BehaviourNode entered = nodes[requestedTraversals.Dequeue()];
            entered.OnEnter();
            BehaviourNode? parent = entered.Parent;
            if (parent is not null)
            {
                LastChildExitStatus = null;
                parent.OnChildEnter(entered.indexOrder);
            }
        }

        if (traversal.Count == 0)
        {
            // An entry hook unwound the branch.
            OnDone();
            return;
        }

        int index = traversal.Peek();
        BehaviourNode node = nodes[index];
        int popsBefore = m_pops;
        Status status = node.Run();
        LastExecutedStatus = status;
        tree.OnNodeRun?.Invoke(node, status);

        // A node may unwind its own branch while it runs (an interruptor under the interruptable it interrupts,
        // a task whose blackboard write fires an abort above it). It is then no longer on top and must not be
        // popped a second time, nor may its parent hear of an exit that already happened.
        if (status != Status.Running && m_pops == popsBefore && traversal.Count > 0 && traversal.Peek() == index)
        {
            Pop();
            BehaviourNode? parent = node.Parent;
            if (parent is not null)
            {
                parent.OnChildExit(node.indexOrder, status);
                LastChildExitStatus = status;
            }
        }

        if (traversal.Count == 0)
        {
            OnDone();
        }
    }

    /// <summary>One-shot evaluation: runs the root once and reports the result.</summary>
    public void RoundUpdate()
    {
        BehaviourNode? root = tree.Root;
        if (root is null)
        {
            return;
        }

        LastExecutedStatus = root.Run();
        OnDone();
    }

    /// <summary>
    /// Unwinds the active path down to <paramref name="parent"/> and traverses its child at
    /// <paramref name="abortBranchIndex"/> instead. Nothing happens unless the parent is on this iterator's active
    /// path (or owns the branch this iterator runs): an abort from a branch that has already finished must not
    /// tear down whatever the tree runs now.
    /// </summary>
    public void AbortRunningChildBranch(BehaviourNode? parent, int abortBranchIndex)
    {
        if (!IsRunning || parent is null || !HoldsOnPath(parent))
        {
            return;
        }

        int parentIndex = parent.preOrderIndex;
        while (traversal.Count > 0 && traversal.Peek() != parentIndex)
        {
            Pop();
        }

        if (parent is Composite composite)
        {
            composite.OnAbort(abortBranchIndex);
        }

        requestedTraversals.Clear();
        BehaviourNode? child = parent.GetChildAt(abortBranchIndex);
        if (child is not null)
        {
            Traverse(child);
        }
    }

    /// <summary>
    /// Unwinds the subtree of <paramref name="subtree"/> with its exit hooks, leaving its parent on top. Nothing
    /// happens when the subtree is not on the active path.
    /// </summary>
    public void Interrupt(BehaviourNode? subtree)
    {
        if (subtree is null || !Contains(subtree.preOrderIndex))
        {
            return;
        }

        int parentIndex = subtree.Parent is null ? BehaviourNode.kInvalidOrder : subtree.Parent.preOrderIndex;
        while (traversal.Count > 0 && traversal.Peek() != parentIndex)
        {
            Pop();
        }

        requestedTraversals.Clear();
    }

    internal bool Contains(int preOrderIndex)
    {
        for (int i = 0; i < traversal.Count; i++)
        {
            if (traversal.GetValue(i) == preOrderIndex)
            {
                return true;
            }
        }

        return false;
    }

    private bool HoldsOnPath(BehaviourNode parent) =>
        Contains(parent.preOrderIndex)
        || ReferenceEquals(tree.allNodes[traversal.GetValue(0)].Parent, parent);

    private void Pop()
    {
        BehaviourNode node = tree.allNodes[traversal.Pop()];
        m_pops++;
        if (node.IsComposite)
        {
            int count = node.ChildCount();
            for (int i = 0; i < count; i++)
            {
                node.GetChildAt(i)?.OnCompositeParentExit();
            }
        }

        node.OnExit();
    }
}
