namespace Bonsai;

/// <summary>A node with one child, whose result it shapes. Without a child it runs as a leaf.</summary>
public abstract class Decorator : BehaviourNode
{
    protected BehaviourNode? child;

    public BehaviourNode? Child => child;

    /// <summary>The child entry written by the node.</summary>
    public BehaviourNodeData? JsonSerializeData { get; set; }

    /// <summary>The child entry read from a stored tree, dropped once the child is built.</summary>
    public BehaviourNodeToken? JsonDeserializeData { get; set; }

    /// <summary>The status with which the child last exited on this node's iterator, if it did.</summary>
    protected Status? ChildStatus => Iterator?.LastChildExitStatus;

    public override void OnEnter()
    {
        if (child is not null)
        {
            Iterator!.Traverse(child);
        }
    }

    public override void OnCompositeParentExit()
    {
        if (child is Decorator decorator)
        {
            decorator.OnCompositeParentExit();
        }
    }

    public override int MaxChildCount() => 1;

    public override int ChildCount() => child is null ? 0 : 1;

    public override BehaviourNode? GetChildAt(int index) => child;

    /// <summary>Sets the child and, when given, makes this node its parent.</summary>
    public void SetChild(BehaviourNode? node)
    {
        child = node;
        if (node is not null)
        {
            node.Parent = this;
            node.indexOrder = 0;
        }
    }

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Decorator decorator)
        {
            decorator.JsonSerializeData = JsonSerializeData;
            decorator.JsonDeserializeData = JsonDeserializeData;
        }
    }

    public override void BeforeSerialize() => JsonSerializeData = child?.ConvertToNodeData();

    public override void AfterDeserialize(List<BehaviourNode> list)
    {
        if (JsonDeserializeData is null)
        {
            return;
        }

        SetChild(JsonDeserializeData.ToNode(list));
        JsonDeserializeData = null;
    }

    /// <summary>Traverses the child again, when there is one.</summary>
    protected void TraverseChild()
    {
        if (child is not null)
        {
            Iterator!.Traverse(child);
        }
    }
}
