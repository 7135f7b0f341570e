namespace NativeSdk;

public enum RemovalStatus
{
    Normal,
    Removing,
    Removed,
}

public sealed class RemovalScenario
{
    /// <summary>The account's removal state, reported when asked.</summary>
    public RemovalStatus Status { get; set; } = RemovalStatus.Normal;

    /// <summary>The detailed removal status number passed along.</summary>
    public int RemoveStatus { get; set; }

    /// <summary>Non-zero: the status request fails with this error code.</summary>
    public long ErrorCode { get; set; }

    public string Extra { get; set; } = "";
}
