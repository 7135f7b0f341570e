namespace Bonsai;

/// <summary>An entry to write: the node's class name and the node, written with the members of its class.</summary>
public sealed class BehaviourNodeData
{
    public BehaviourNodeData(string na, BehaviourNode no)
    {
        ArgumentNullException.ThrowIfNull(na);
        ArgumentNullException.ThrowIfNull(no);
        this.na = na;
        this.no = no;
    }

    public string na { get; }

    public BehaviourNode no { get; }
}
