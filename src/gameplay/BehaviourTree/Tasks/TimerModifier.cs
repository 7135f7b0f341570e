namespace Bonsai;

/// <summary>
/// Sent through the blackboard to adjust a running timer; a negative field leaves that part of the timer alone.
/// Each modifier set under a key is a change of its own, even one with the same numbers.
/// </summary>
public sealed class TimerModifier
{
    public float Interval { get; set; } = -1f;

    public float TimeLeft { get; set; } = -1f;
}
