using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Serializer metadata made at build time for record classes, registered by the record class itself (from its
/// static constructor). Records without any are read through reflection.
/// </summary>
public static class RecordMetadata
{
    private static readonly ConcurrentDictionary<Type, IJsonTypeInfoResolver> s_resolvers = new();

    /// <summary>Reads <paramref name="recordType"/> and every type its fields reach through <paramref name="resolver"/> first.</summary>
    public static void Register(Type recordType, IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        ArgumentNullException.ThrowIfNull(resolver);
        s_resolvers[recordType] = resolver;
    }

    /// <summary>The resolver for a record class: the registered one ahead of reflection, or reflection alone.</summary>
    internal static IJsonTypeInfoResolver For(Type recordType)
    {
        // A type can be in hand before anything of it has run, and so before it registered its metadata.
        RuntimeHelpers.RunClassConstructor(recordType.TypeHandle);
        return s_resolvers.TryGetValue(recordType, out var built)
            ? JsonTypeInfoResolver.Combine(built, new DefaultJsonTypeInfoResolver())
            : new DefaultJsonTypeInfoResolver();
    }
}
