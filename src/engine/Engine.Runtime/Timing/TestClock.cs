namespace Engine;

/// <summary>A clock that moves only when told to, so tests can step frames and time exactly.</summary>
public sealed class TestClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Seconds added before each frame by <see cref="EngineLoop.Step"/> when set.</summary>
    public double AutoAdvance { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "The time must not go backwards.");
        Now += seconds;
    }

    /// <summary>Frame pacing does not move a test clock: time passes only through <see cref="Advance"/>.</summary>
    public void WaitUntil(double time)
    {
    }
}
