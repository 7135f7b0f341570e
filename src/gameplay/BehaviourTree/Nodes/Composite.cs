namespace Bonsai;

/// <summary>A node with any number of children, run one after another from <see cref="CurrentChildIndex"/>.</summary>
public abstract class Composite : BehaviourNode
{
    protected BehaviourNode[] children = [];

    /// <summary>Status of the last child that exited; Success until a child exits.</summary>
    protected Status lastChildExitStatus;

    /// <summary>Child entries written by the node.</summary>
    public List<BehaviourNodeData>? JsonSerializeData { get; set; }

    /// <summary>Child entries read from a stored tree, dropped once the children are built.</summary>
    public List<BehaviourNodeToken>? JsonDeserializeData { get; set; }

    /// <summary>Position of the next child to run.</summary>
    public int CurrentChildIndex { get; protected set; }

    /// <summary>The child at <see cref="CurrentChildIndex"/>, or none past the last child.</summary>
    public virtual BehaviourNode? CurrentChild() =>
        CurrentChildIndex >= 0 && CurrentChildIndex < children.Length ? children[CurrentChildIndex] : null;

    public override void OnEnter()
    {
        CurrentChildIndex = 0;
        BehaviourNode? next = CurrentChild();
        if (next is not null)
        {
            Iterator!.Traverse(next);
        }
    }

    public override void OnChildExit(int childIndex, Status childStatus)
    {
        lastChildExitStatus = childStatus;
        CurrentChildIndex++;
    }

    public override void OnAbort(int childIndex) => CurrentChildIndex = childIndex;

    public override int MaxChildCount() => int.MaxValue;

    public override int ChildCount() => children.Length;

    public override BehaviourNode? GetChildAt(int index) => children[index];

    /// <summary>Takes the array as the children, in order, and makes this node their parent.</summary>
    public void SetChildren(BehaviourNode[] nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        children = nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i].indexOrder = i;
            nodes[i].Parent = this;
        }
    }

    /// <summary>
    /// Position in this composite's running order of the child at <paramref name="childIndex"/>: the same index
    /// unless the composite runs its children in another order.
    /// </summary>
    public virtual int PositionOfChild(int childIndex) => childIndex;

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Composite composite)
        {
            composite.JsonSerializeData = JsonSerializeData;
            composite.JsonDeserializeData = JsonDeserializeData;
        }
    }

    public override void BeforeSerialize()
    {
        var data = new List<BehaviourNodeData>(children.Length);
        foreach (BehaviourNode child in children)
        {
            data.Add(child.ConvertToNodeData());
        }

        JsonSerializeData = data;
    }

    public override void AfterDeserialize(List<BehaviourNode> list)
    {
        if (JsonDeserializeData is null)
        {
            return;
        }

        var built = new BehaviourNode[JsonDeserializeData.Count];
        for (int i = 0; i < built.Length; i++)
        {
            built[i] = JsonDeserializeData[i].ToNode(list);
        }

        SetChildren(built);
        JsonDeserializeData = null;
    }
}
