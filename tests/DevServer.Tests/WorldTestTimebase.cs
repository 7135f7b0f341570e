using Corvid;

namespace DevServer.Tests;

/// <summary>A frame clock the test steps: every framework in the process reads the same delta per pump.</summary>
internal sealed class WorldTestTimebase : Timebase
{
    public float NextDeltaMs { get; set; }

    public override int DeltaTimeMsFixed { get; set; } = 30;

    public override float DeltaTimeMs { get; set; }

    public override void Update() => DeltaTimeMs = NextDeltaMs;

    public override void Reset() => DeltaTimeMs = 0;
}
