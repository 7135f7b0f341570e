namespace Bonsai;

/// <summary>Short type names for node descriptions.</summary>
public static class TypeExtensions
{
    /// <summary>The short name, with the keyword names of the common primitives.</summary>
    public static string SimplifiedName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Name switch
        {
            // This assembly does not see the engine; any class named Object other than the language's own is
            // taken to be the engine's base object type.
            "Object" => type == typeof(object) ? "object" : "OndrelObject",
            "Boolean" => "bool",
            "Int32" => "int",
            "Single" => "float",
            "Double" => "double",
            "String" => "string",
            _ => type.Name,
        };
    }

    /// <summary><see cref="SimplifiedName"/> without the arity mark of a generic type.</summary>
    public static string NiceName(this Type type)
    {
        string name = type.SimplifiedName();
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
