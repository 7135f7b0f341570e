namespace Quillmoor.ServiceLocation.Runtime;

/// <summary>
/// The key of one registration: a service type and an optional key. An empty key is the same as none, so both
/// spellings reach the default registration of a type.
/// </summary>
public readonly struct ServiceRegistration : IEquatable<ServiceRegistration>
{
    public ServiceRegistration(Type? type, string? key)
    {
        if (type is null && string.IsNullOrEmpty(key))
            throw new ArgumentException("A registration needs a type or a key.", nameof(Type));
        Type = type;
        Key = string.IsNullOrEmpty(key) ? null : key;
    }

    public Type? Type { get; }

    public string? Key { get; }

    public bool Equals(ServiceRegistration other) => Type == other.Type && string.Equals(Key, other.Key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ServiceRegistration other && Equals(other);

    public override int GetHashCode()
    {
        var hash = Type?.GetHashCode() ?? 0;
        if (Key is not null)
            hash ^= StringComparer.Ordinal.GetHashCode(Key);
        return hash;
    }

    public static bool operator ==(ServiceRegistration left, ServiceRegistration right) => left.Equals(right);

    public static bool operator !=(ServiceRegistration left, ServiceRegistration right) => !left.Equals(right);

    public override string ToString()
    {
        if (Type is null)
            return "Key : " + Key + " , type is null .";
        if (Key is null)
            return "Type : " + Type.Name + " , key is null .";
        return "Type : " + Type.Name + " , key : " + Key + ".";
    }
}
