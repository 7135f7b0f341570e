using static Bonsai.BehaviourNode;

namespace Bonsai;

/// <summary>
/// A behaviour tree: its nodes in pre-order (root first), its main iterator, the timers it advances and its
/// blackboard. The owner starts it, begins a pass whenever it is idle and calls <see cref="Update"/> once per
/// simulation tick.
/// </summary>
public sealed partial class BehaviourTree
{
    internal BehaviourNode[] allNodes = [];
    private BehaviourIterator? mainIterator;
    private UpdateList<Timer> activeTimers = new();
    private bool isTreeInitialized;

    /// <summary>Shared memory of the tree's nodes; may be absent.</summary>
    public Blackboard? Blackboard { get; set; }

    /// <summary>
    /// The step, in seconds, by which timers and waiting tasks advance on each <see cref="Update"/>. With a
    /// <see cref="Clock"/> it is taken from the clock at the start of every update.
    /// </summary>
    public float FixedTime { get; set; }

    /// <summary>Optional source of <see cref="FixedTime"/>; tests give the tree a clock of their own.</summary>
    public ITreeClock? Clock { get; set; }

    /// <summary>Greatest level of any node (the root is level 0); computed at start.</summary>
    public int Height { get; private set; }

    /// <summary>Called after every node's run with its result: for traces and debugging views.</summary>
    public Action<BehaviourNode, Status>? OnNodeRun { get; set; }

    public IReadOnlyList<BehaviourNode> Nodes => allNodes;

    public BehaviourNode? Root => allNodes.Length == 0 ? null : allNodes[0];

    public int ActiveTimerCount => activeTimers.Data.Count;

    public bool IsRunning => mainIterator is not null && mainIterator.IsRunning;

    public bool IsInitialized => isTreeInitialized;

    /// <summary>Result of the last node run by the main iterator; the root's exit status when a pass ended.</summary>
    public Status LastStatus => mainIterator?.LastExecutedStatus ?? Status.Success;

    /// <summary>The tree's main iterator, once the tree was started.</summary>
    public BehaviourIterator? MainIterator => mainIterator;

    internal IReadOnlyList<Timer> ActiveTimers => activeTimers.Data;

    /// <summary>Makes the subtree of <paramref name="root"/>, in pre-order, the node array.</summary>
    public void SetNodes(BehaviourNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        SetNodes(TreeTraversal.PreOrder(root));
    }

    /// <summary>Makes the sequence the node array, in the given order; parents and children are not touched.</summary>
    public void SetNodes(IEnumerable<BehaviourNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        allNodes = nodes.ToArray();
        for (int i = 0; i < allNodes.Length; i++)
        {
            allNodes[i].preOrderIndex = i;
            allNodes[i].treeOwner = this;
        }
    }

    public BehaviourNode GetNode(int preOrderIndex) => allNodes[preOrderIndex];

    /// <summary>Every node of kind <typeparamref name="T"/>, in pre-order.</summary>
    public IEnumerable<T> GetNodes<T>()
        where T : BehaviourNode => allNodes.OfType<T>();

    /// <summary>The node of <paramref name="tree"/> at the pre-order index of <paramref name="node"/>.</summary>
    public static BehaviourNode GetInstanceVersion(BehaviourTree tree, BehaviourNode node)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(node);
        return tree.allNodes[node.preOrderIndex];
    }

    /// <summary>As <see cref="GetInstanceVersion(BehaviourTree, BehaviourNode)"/>; none when that node is not a <typeparamref name="T"/>.</summary>
    public static T? GetInstanceVersion<T>(BehaviourTree tree, BehaviourNode node)
        where T : BehaviourNode => GetInstanceVersion(tree, node) as T;

    /// <summary>Orders the nodes, creates the main iterator, assigns iterators and calls every node's start hook.</summary>
    public void Start()
    {
        BehaviourNode? root = Root;
        if (root is null)
        {
            return;
        }

        PrepareOrders(root);
        foreach (BehaviourNode node in TreeTraversal.PreOrderSkipChildren(root, static n => n is ParallelComposite))
        {
            // A parallel node keeps the main iterator itself and hands its children their branch iterators.
            node.Iterator = mainIterator;
        }

        StartNodes();
    }

    /// <summary>Pushes the root onto the main iterator when the tree is initialized and idle.</summary>
    public void BeginTraversal()
    {
        if (isTreeInitialized && mainIterator is not null && !mainIterator.IsRunning && Root is not null)
        {
            mainIterator.Traverse(Root);
        }
    }

    /// <summary>One tick: advance the timers by the fixed step, then one step of the main iterator.</summary>
    public void Update()
    {
        if (!isTreeInitialized || mainIterator is null || !mainIterator.IsRunning)
        {
            return;
        }

        if (Clock is not null)
        {
            FixedTime = Clock.DeltaTime;
        }

        UpdateTimers();
        mainIterator.Update();
    }

    /// <summary>Prepares the one-shot round mode: orders and start hooks, but no iterators on the nodes.</summary>
    public void RoundStart()
    {
        BehaviourNode? root = Root;
        if (root is null)
        {
            return;
        }

        PrepareOrders(root);
        StartNodes();
    }

    /// <summary>Enters, runs and exits the root within one call; nothing is kept and no timer advances.</summary>
    public void RoundUpdate()
    {
        if (!isTreeInitialized || Root is null)
        {
            return;
        }

        Root.OnEnter();
        Root.Run();
        Root.OnExit();
    }

    /// <summary>Stops the whole tree: every node on the active path exits, top first; no completion callback.</summary>
    public void Interrupt() => Interrupt(Root);

    /// <summary>Unwinds the subtree of <paramref name="subroot"/> on the iterator that runs it.</summary>
    public static void Interrupt(BehaviourNode? subroot) => subroot?.Iterator?.Interrupt(subroot);

    /// <summary>Queues a timer to be advanced with the tree from the end of the next timer pass on.</summary>
    public void AddTimer(Timer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        activeTimers.Add(timer);
    }

    /// <summary>Queues a timer's removal, applied at the end of the next timer pass.</summary>
    public void RemoveTimer(Timer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        activeTimers.Remove(timer);
    }

    /// <summary>A new, unstarted tree with the same structure, settings and declared keys.</summary>
    public BehaviourTree Clone() => Clone(this);

    /// <summary>A new, unstarted tree with the structure, settings and declared keys of <paramref name="sourceTree"/>.</summary>
    public static BehaviourTree Clone(BehaviourTree sourceTree)
    {
        ArgumentNullException.ThrowIfNull(sourceTree);
        var copy = new BehaviourTree
        {
            FixedTime = sourceTree.FixedTime,
            Clock = sourceTree.Clock,
            Blackboard = sourceTree.Blackboard?.Clone(),
        };

        BehaviourNode[] source = sourceTree.allNodes;
        var clones = new BehaviourNode[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            clones[i] = source[i].Clone();
        }

        copy.SetNodes(clones);
        for (int i = 0; i < source.Length; i++)
        {
            BehaviourNode original = source[i];
            switch (copy.allNodes[original.preOrderIndex])
            {
                case Composite composite:
                    var children = new BehaviourNode[original.ChildCount()];
                    for (int c = 0; c < children.Length; c++)
                    {
                        children[c] = copy.allNodes[original.GetChildAt(c)!.preOrderIndex];
                    }

                    composite.SetChildren(children);
                    break;
                case Decorator decorator when original.ChildCount() == 1:
                    decorator.SetChild(copy.allNodes[original.GetChildAt(0)!.preOrderIndex]);
                    break;
            }
        }

        foreach (BehaviourNode node in copy.allNodes)
        {
            node.OnCopy();
        }

        return copy;
    }

    /// <summary>Detaches every node and empties the node array.</summary>
    public void ClearStructure()
    {
        foreach (BehaviourNode node in allNodes)
        {
            switch (node)
            {
                case Composite composite:
                    composite.SetChildren([]);
                    break;
                case Decorator decorator:
                    decorator.SetChild(null);
                    break;
            }

            node.preOrderIndex = BehaviourNode.kInvalidOrder;
            node.indexOrder = 0;
            node.Parent = null;
            node.treeOwner = null;
        }

        allNodes = [];
    }

    public static bool IsLowerOrder(int orderA, int orderB) => orderB < orderA;

    public static bool IsHigherOrder(int orderA, int orderB) => orderA < orderB;

    /// <summary>True when <paramref name="root"/> is none, or when <paramref name="node"/> lies strictly below it.</summary>
    public static bool IsUnderSubtree(BehaviourNode? root, BehaviourNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return root is null
            || (node.postOrderIndex < root.postOrderIndex && node.preOrderIndex > root.preOrderIndex);
    }

    private void PrepareOrders(BehaviourNode root)
    {
        int post = 0;
        foreach (BehaviourNode node in TreeTraversal.PostOrder(root))
        {
            node.postOrderIndex = post++;
        }

        int height = 0;
        foreach ((BehaviourNode node, int level) in TreeTraversal.LevelOrder(root))
        {
            node.levelOrder = level;
            height = level;
        }

        Height = height;
        mainIterator = new BehaviourIterator(this, 0);
        activeTimers = new UpdateList<Timer>();
    }

    private void StartNodes()
    {
        foreach (BehaviourNode node in allNodes)
        {
            node.Start();
        }

        isTreeInitialized = true;
    }

    private void UpdateTimers()
    {
        IReadOnlyList<Timer> timers = activeTimers.Data;
        int count = timers.Count;
        for (int i = 0; i < count; i++)
        {
            timers[i].Update(FixedTime);
        }

        activeTimers.AddAndRemoveQueued();
    }
}
