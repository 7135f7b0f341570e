namespace Bonsai;

public sealed partial class BehaviourTree
{
    /// <summary>The root entry prepared for writing by <see cref="BeforeSerialize"/>.</summary>
    public BehaviourNodeData? JsonSerializeData { get; set; }

    /// <summary>The root entry read from a stored tree; dropped once the tree is built.</summary>
    public BehaviourNodeToken? JsonDeserializeData { get; set; }

    /// <summary>Fills <see cref="JsonSerializeData"/> from the root.</summary>
    /// <exception cref="InvalidOperationException">The tree has no root.</exception>
    public void BeforeSerialize()
    {
        BehaviourNode root = Root ?? throw new InvalidOperationException("A tree without a root cannot be written.");
        JsonSerializeData = root.ConvertToNodeData();
    }

    /// <summary>
    /// Builds the tree from <see cref="JsonDeserializeData"/> and turns the declared keys into blackboard entries.
    /// Either the whole tree is built or, on an error, the tree keeps what it had.
    /// </summary>
    /// <exception cref="BehaviourTreeFormatException">The stored tree is malformed; the message names the node.</exception>
    public void AfterDeserialize()
    {
        BehaviourNodeToken rootEntry = JsonDeserializeData
            ?? throw new BehaviourTreeFormatException("Behaviour tree text has no root entry ('des').");

        var list = new NodeReadList();
        BehaviourNode root = rootEntry.ToNode(list);
        BehaviourNode[] ordered = CheckedPreOrder(root, list);

        Blackboard blackboard = Blackboard ?? new Blackboard();
        string? duplicate = blackboard.FindDuplicateKey();
        if (duplicate is not null)
        {
            throw new BehaviourTreeFormatException($"Behaviour tree blackboard declares the key '{duplicate}' twice.");
        }

        // Nothing below can fail: from here on the tree changes.
        blackboard.OnAfterDeserialize();
        Blackboard = blackboard;
        SetNodes(ordered);
        JsonDeserializeData = null;
    }

    // The array order comes from the nesting itself. Stored orders only have to agree with it: where present they
    // must rise strictly along the pre-order, or the text was edited into something that is not this tree.
    private static BehaviourNode[] CheckedPreOrder(BehaviourNode root, NodeReadList list)
    {
        BehaviourNode[] ordered = TreeTraversal.PreOrder(root).ToArray();
        BehaviourNode? previous = null;
        foreach (BehaviourNode node in ordered)
        {
            NodeReadList.Origin origin = list.OriginOf(node);
            if (!origin.HasStoredOrder)
            {
                continue;
            }

            if (previous is not null && node.preOrderIndex <= previous.preOrderIndex)
            {
                NodeReadList.Origin before = list.OriginOf(previous);
                throw new BehaviourTreeFormatException(
                    origin.Path,
                    origin.NodeClass,
                    $"its stored order ('or' {node.preOrderIndex}) must be greater than the {previous.preOrderIndex} of "
                    + $"{before.NodeClass} at '{before.Path}', which comes before it in the tree.");
            }

            previous = node;
        }

        return ordered;
    }
}
