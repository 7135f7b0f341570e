namespace Corvid.Utility.Serialization;

/// <summary>One field registered with a <see cref="SerializationTracker"/>.</summary>
public class SerializationTrackerEntry
{
    public SerializationTrackerEntry(string name, int shiftVal, int defaultValue)
    {
        Name = name;
        ShiftVal = shiftVal;
        Default = defaultValue;
    }

    public string Name { get; }

    /// <summary>The number of the field's bit in the presence bitmap.</summary>
    public int ShiftVal { get; }

    /// <summary>The value that is not written.</summary>
    public int Default { get; }
}
