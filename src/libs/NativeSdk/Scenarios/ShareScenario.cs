namespace NativeSdk;

public enum ShareResult
{
    Done,
    Cancelled,
}

public sealed class ShareScenario
{
    public ShareResult Result { get; set; } = ShareResult.Done;

    /// <summary>How long the player stays in the system share sheet, in real seconds, before the game resumes.</summary>
    public double AwaySeconds { get; set; } = 5;

    public string PostId { get; set; } = "desktop-post-1";

    public long ErrorCode { get; set; } = 4201;

    public string Extra { get; set; } = "share cancelled";
}
