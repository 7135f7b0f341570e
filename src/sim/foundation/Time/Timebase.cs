namespace Corvid;

/// <summary>The frame clock a host registers with <see cref="DTime"/>.</summary>
public abstract class Timebase
{
    /// <summary>Fixed tick length in milliseconds.</summary>
    public abstract int DeltaTimeMsFixed { get; set; }

    /// <summary>Length of the last host frame in milliseconds.</summary>
    public abstract float DeltaTimeMs { get; set; }

    public virtual void Initialize()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Reset()
    {
    }
}
