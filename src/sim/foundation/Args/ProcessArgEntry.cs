using System.Globalization;

namespace Corvid.Utility;

/// <summary>One key/value setting from a process command line.</summary>
public class ProcessArgEntry
{
    public ProcessArgEntry()
    {
    }

    public ProcessArgEntry(string k, string v)
    {
        Key = k;
        Value = v;
    }

    public string Key { get; set; } = string.Empty;

    public string Value { get; set; } = string.Empty;

    // Parsed in the invariant culture: the text comes from another process, whose locale may differ.
    public int AsInt => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public float AsFloat =>
        float.TryParse(Value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    public bool AsBool => string.Equals(Value, "TRUE", StringComparison.InvariantCultureIgnoreCase);
}
