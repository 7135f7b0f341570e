namespace Bonsai;

/// <summary>A clock whose ticks all last the same step, such as the simulation's fixed step.</summary>
public sealed class FixedStepClock : ITreeClock
{
    private float m_deltaTime;

    public FixedStepClock(float deltaTime) => DeltaTime = deltaTime;

    public float DeltaTime
    {
        get => m_deltaTime;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The step must be a finite number of seconds, 0 or more.");
            }

            m_deltaTime = value;
        }
    }
}
