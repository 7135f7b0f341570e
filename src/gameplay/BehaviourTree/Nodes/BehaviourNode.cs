using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// Base of every element of a behaviour tree. The runtime enters a node, runs it once per step while it is on top
/// of its iterator, and exits it; the hooks below are called at those moments and do nothing by default.
/// </summary>
public abstract class BehaviourNode : IIterableNode<BehaviourNode>
{
    public const int kInvalidOrder = -1;

    internal BehaviourTree? treeOwner;

    [JsonProperty("or", Order = -2)]
    internal int preOrderIndex;

    internal int postOrderIndex;
    internal int levelOrder;
    internal int indexOrder;

    public enum Status
    {
        Success = 0,
        Failure = 1,
        Running = 2,
    }

    /// <summary>The tree whose node array holds this node.</summary>
    public BehaviourTree? Tree => treeOwner;

    /// <summary>The parent node; none for the root.</summary>
    public BehaviourNode? Parent { get; internal set; }

    /// <summary>The iterator that runs this node: the tree's main iterator or a parallel branch's.</summary>
    public BehaviourIterator? Iterator { get; internal set; }

    /// <summary>Position among the parent's children; 0 under a decorator.</summary>
    public int ChildOrder => indexOrder;

    public int PreOrderIndex => preOrderIndex;

    public int PostOrderIndex => postOrderIndex;

    public int LevelOrder => levelOrder;

    /// <summary>The owning tree's blackboard.</summary>
    public Blackboard? Blackboard => treeOwner?.Blackboard;

    public bool IsComposite => MaxChildCount() > 1;

    public bool IsDecorator => MaxChildCount() == 1;

    public bool IsTask => MaxChildCount() == 0;

    public void SetPreOrderIndex(int index) => preOrderIndex = index;

    /// <summary>The entry that writes this node: its class name and the node itself.</summary>
    public BehaviourNodeData ConvertToNodeData()
    {
        BeforeSerialize();
        return new BehaviourNodeData(NodeTypeUtil.GetNodeName(GetType()), this);
    }

    public virtual BehaviourNode Clone()
    {
        BehaviourNode copy = CreateInstance();
        CloneTo(copy);
        return copy;
    }

    /// <summary>Copies this node's settings to <paramref name="other"/>; run-time state starts fresh there.</summary>
    public virtual void CloneTo(BehaviourNode? other)
    {
        if (other is not null)
        {
            other.preOrderIndex = preOrderIndex;
        }
    }

    /// <summary>A new node of the same class with default settings.</summary>
    public abstract BehaviourNode CreateInstance();

    public virtual void BeforeSerialize()
    {
    }

    /// <summary>Builds the node's children from its read entries, appending them to <paramref name="list"/>.</summary>
    public virtual void AfterDeserialize(List<BehaviourNode> list)
    {
    }

    /// <summary>Called once for every node when the tree starts, in pre-order.</summary>
    public virtual void Start()
    {
    }

    public abstract Status Run();

    public virtual void OnEnter()
    {
    }

    public virtual void OnExit()
    {
    }

    public virtual float UtilityValue() => 0f;

    public virtual void OnAbort(int childIndex)
    {
    }

    public virtual void OnChildEnter(int childIndex)
    {
    }

    public virtual void OnChildExit(int childIndex, Status childStatus)
    {
    }

    public virtual void OnCompositeParentExit()
    {
    }

    /// <summary>Called on every node of a freshly cloned tree; nodes that reference others re-point them here.</summary>
    public virtual void OnCopy()
    {
    }

    /// <summary>Nodes that this node refers to besides its children (linked guards, interruptables).</summary>
    public virtual BehaviourNode[]? GetReferencedNodes() => null;

    public abstract BehaviourNode? GetChildAt(int index);

    public abstract int ChildCount();

    public abstract int MaxChildCount();

    /// <summary>Appends a short text that explains the node's settings.</summary>
    public virtual void Description(StringBuilder builder)
    {
    }
}
