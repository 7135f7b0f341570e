namespace Bonsai;

/// <summary>A stored tree that cannot be read: the message names the node entry and what is wrong with it.</summary>
public sealed class BehaviourTreeFormatException : FormatException
{
    public BehaviourTreeFormatException()
    {
    }

    public BehaviourTreeFormatException(string message)
        : base(message)
    {
    }

    public BehaviourTreeFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public BehaviourTreeFormatException(string? nodePath, string? nodeClass, string detail, Exception? innerException = null)
        : base(Describe(nodePath, nodeClass, detail), innerException)
    {
        NodePath = nodePath;
        NodeClass = nodeClass;
    }

    /// <summary>Where the node entry stands in the text, such as "des.no.des[1]".</summary>
    public string? NodePath { get; }

    /// <summary>The class name the entry gives, when it gives one.</summary>
    public string? NodeClass { get; }

    private static string Describe(string? nodePath, string? nodeClass, string detail)
    {
        string where = string.IsNullOrEmpty(nodePath) ? "the tree" : $"'{nodePath}'";
        return nodeClass is null
            ? $"Behaviour tree node at {where}: {detail}"
            : $"Behaviour tree node {nodeClass} at {where}: {detail}";
    }
}
