namespace com.quillmoor.clientsdk;

/// <summary>One measured duration of <see cref="TimeCostUtil"/>.</summary>
public sealed class CostTimeInfo
{
    public string name = string.Empty;

    /// <summary>Seconds.</summary>
    public float time;
}
