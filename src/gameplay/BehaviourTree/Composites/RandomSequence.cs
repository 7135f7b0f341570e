namespace Bonsai;

/// <summary>A sequence over its children in an order shuffled on every entry.</summary>
[BonsaiNode("Composites/", "Shuffle")]
public class RandomSequence : Sequence
{
    private int[] branchOrder = [];

    public override void Start() => branchOrder = RandomOrder.Identity(children.Length);

    public override void OnEnter()
    {
        RandomOrder.Shuffle(branchOrder);
        base.OnEnter();
    }

    public override BehaviourNode? CurrentChild() =>
        CurrentChildIndex >= 0 && CurrentChildIndex < branchOrder.Length ? children[branchOrder[CurrentChildIndex]] : null;

    // An abort names a child; the composite must resume at that child's place in the shuffled order, or it would
    // run and then skip the wrong children.
    public override void OnAbort(int childIndex) => CurrentChildIndex = PositionOfChild(childIndex);

    public override int PositionOfChild(int childIndex) => RandomOrder.PositionOf(branchOrder, childIndex);

    public override BehaviourNode CreateInstance() => new RandomSequence();
}
