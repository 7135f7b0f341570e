namespace Bonsai;

/// <summary>The node list of one read, which also remembers where in the text each node came from.</summary>
internal sealed class NodeReadList : List<BehaviourNode>
{
    private readonly Dictionary<BehaviourNode, Origin> m_origins = new(ReferenceEqualityComparer.Instance);

    public void Record(BehaviourNode node, string path, string nodeClass, bool hasStoredOrder) =>
        m_origins[node] = new Origin(path, nodeClass, hasStoredOrder);

    public Origin OriginOf(BehaviourNode node) =>
        m_origins.TryGetValue(node, out Origin origin) ? origin : new Origin(string.Empty, NodeTypeUtil.GetNodeName(node.GetType()), false);

    internal readonly record struct Origin(string Path, string NodeClass, bool HasStoredOrder);
}
