using Corvid;

namespace Sim.Tests.Core;

/// <summary>A frame clock the test sets: each update reports <see cref="NextDeltaMs"/>, whatever time passed.</summary>
internal sealed class ManualTimebase : Timebase
{
    public float NextDeltaMs { get; set; }

    public override int DeltaTimeMsFixed { get; set; } = 30;

    public override float DeltaTimeMs { get; set; }

    public int Resets { get; private set; }

    public override void Update() => DeltaTimeMs = NextDeltaMs;

    public override void Reset()
    {
        Resets++;
        DeltaTimeMs = 0;
    }
}
