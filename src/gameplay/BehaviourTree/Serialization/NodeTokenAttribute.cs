namespace Bonsai;

/// <summary>Declared for the gameplay module's node classes: the token type that stands for the node.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NodeTokenAttribute : Attribute
{
    public NodeTokenAttribute(Type tokenType) => TokenType = tokenType;

    public Type TokenType { get; }
}
