using Corvid;

namespace Benchmarks;

/// <summary>A time base that moves by a set step on every host update, so that each update runs a known number of ticks.</summary>
internal sealed class SteppedTimebase : Timebase
{
    public float NextDeltaMs { get; set; }

    public override int DeltaTimeMsFixed { get; set; } = 30;

    public override float DeltaTimeMs { get; set; }

    public override void Update() => DeltaTimeMs = NextDeltaMs;
}
