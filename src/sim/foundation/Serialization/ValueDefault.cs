namespace Corvid.Utility.Serialization;

/// <summary>One default value and a test against it, by the value's own equality.</summary>
public class ValueDefault<T>
{
    public ValueDefault()
    {
        Default = default;
    }

    public ValueDefault(T defaultValue)
    {
        Default = defaultValue;
    }

    public T? Default { get; }

    public bool IsDefault(T value) => EqualityComparer<T>.Default.Equals(value, Default);
}
