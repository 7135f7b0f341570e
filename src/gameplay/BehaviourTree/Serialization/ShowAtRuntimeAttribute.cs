namespace Bonsai;

/// <summary>Marks a member to display while a tree runs.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ShowAtRuntimeAttribute : Attribute
{
    public ShowAtRuntimeAttribute(string? label = null) => this.label = label;

    public string? label { get; }
}
