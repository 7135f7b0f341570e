using System.Globalization;
using Gameplay;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// A countdown in tree time, shared by waiting tasks, services, cooldowns and time limits. It is done when no time
/// is left. Each countdown may vary by up to <see cref="deviation"/> either way, drawn from the timer's own
/// generator rather than the shared game one.
/// </summary>
public sealed class Timer
{
    [JsonProperty("in")]
    public float interval = 1f;

    [JsonProperty("de")]
    public float deviation;

    private SubtractiveRandom? random;

    /// <summary>Called when a countdown ends.</summary>
    public event Action? OnTimeout;

    public float TimeLeft { get; private set; }

    /// <summary>Restart automatically after each timeout.</summary>
    public bool AutoRestart { get; set; }

    public bool IsDone => TimeLeft <= 0f;

    public bool IsRunning => !IsDone;

    /// <summary>Starts a countdown of <see cref="interval"/>, varied by the deviation.</summary>
    public void Start()
    {
        TimeLeft = interval;
        if (deviation != 0f)
        {
            // Seeded on first use: most timers never vary, and a cryptographic seed per timer is not free.
            random ??= RandomUtil.NewRandom();
            float r = (float)random.NextDouble();
            TimeLeft = interval + (deviation * ((2f * r) - 1f));
        }
    }

    /// <summary>Counts down by <paramref name="delta"/>; on reaching 0 calls the subscribers, then restarts if set to.</summary>
    public void Update(float delta)
    {
        if (TimeLeft <= 0f)
        {
            return;
        }

        TimeLeft -= delta;
        if (TimeLeft <= 0f)
        {
            OnTimeout?.Invoke();
            if (AutoRestart)
            {
                Start();
            }
        }
    }

    /// <summary>Applies the modifier's fields that are 0 or more.</summary>
    public void Modify(TimerModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        if (modifier.Interval >= 0f)
        {
            interval = modifier.Interval;
        }

        if (modifier.TimeLeft >= 0f)
        {
            TimeLeft = modifier.TimeLeft;
        }
    }

    /// <summary>Ends the countdown without calling the subscribers.</summary>
    public void DoneImmediate() => TimeLeft = 0f;

    /// <summary>A new timer with the same interval and deviation and nothing else.</summary>
    public Timer Clone() => new() { interval = interval, deviation = deviation };

    public override string ToString() => TimeLeft.ToString(CultureInfo.InvariantCulture);
}
