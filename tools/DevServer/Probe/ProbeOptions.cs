namespace DevServer.Probe;

/// <summary>What the probe connects to and how long it stays.</summary>
public sealed class ProbeOptions
{
    public string Server { get; set; } = "127.0.0.1:7001";

    public string PlayerId { get; set; } = "probe";

    public string Token { get; set; } = "probe-token";

    public bool Kcp { get; set; } = true;

    public bool Udp { get; set; } = true;

    public bool Gateway { get; set; }

    public double Seconds { get; set; } = 20;

    public double LossPercent { get; set; }

    /// <summary>Print the framework's own log lines too.</summary>
    public bool Verbose { get; set; }
}
