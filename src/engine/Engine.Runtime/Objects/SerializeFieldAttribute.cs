namespace Engine;

/// <summary>Marks a non-public field as authored data: set from documents and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
