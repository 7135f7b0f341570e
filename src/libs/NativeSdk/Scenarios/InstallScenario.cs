namespace NativeSdk;

public sealed class InstallScenario
{
    /// <summary>The SDK reports itself installed from the start (a second start in the same process).</summary>
    public bool AlreadyInstalled { get; set; }

    /// <summary>The first N install calls fail; later ones succeed.</summary>
    public int Failures { get; set; }

    public long ErrorCode { get; set; } = 100;

    public string Extra { get; set; } = "network unreachable";

    /// <summary>The configuration text handed to a successful install.</summary>
    public string Config { get; set; } = "{\"env\":\"desktop\"}";
}
