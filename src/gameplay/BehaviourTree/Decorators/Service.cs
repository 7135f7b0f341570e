/*
 * Base for decorators that do work on a timer while their child's branch is active. Start
 * subscribes ServiceTick to the timer, OnEnter puts the timer on the tree before the child is
 * entered, and OnExit takes it off. The child's status passes through Run unchanged, so ticking
 * does not affect the result.
 */
using System.Globalization;
using System.Text;

namespace Bonsai;

/// <summary>Periodic work of the gameplay module, done every timer interval while the child runs.</summary>
public abstract class Service : Decorator
{
    public bool restartTimerOnEnter = true;

    [ShowAtRuntime]
    public Timer timer = new();

    private Action? m_tick;

    /// <summary>The periodic work.</summary>
    public abstract void ServiceTick();

    public override void Start()
    {
        // A restarted tree starts its nodes again; subscribe once.
        m_tick ??= ServiceTick;
        // Removing a handler that is not subscribed does nothing, so this pair leaves one
        // subscription however often Start runs.
        timer.OnTimeout -= m_tick;
        timer.OnTimeout += m_tick;
        timer.AutoRestart = true;
    }

    public override void OnEnter()
    {
        treeOwner!.AddTimer(timer);
        // With restartTimerOnEnter off, a timer stopped midway by an exit goes on from there; a
        // done one is still started.
        if (timer.IsDone || restartTimerOnEnter)
        {
            timer.Start();
        }

        base.OnEnter();
    }

    public override void OnExit() => treeOwner!.RemoveTimer(timer);

    public override Status Run() => ChildStatus ?? Status.Failure;

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Service service)
        {
            service.restartTimerOnEnter = restartTimerOnEnter;
            service.timer = timer.Clone();
        }
    }

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (timer.deviation != 0f)
        {
            // An interval of 1 with a deviation of 0.25 reads "Tick 0.75s - 1.25s".
            builder.Append(CultureInfo.InvariantCulture, $"Tick {timer.interval - timer.deviation:0.00}s - {timer.interval + timer.deviation:0.00}s");
        }
        else
        {
            builder.Append(CultureInfo.InvariantCulture, $"Tick {timer.interval:0.00}s");
        }

        builder.Append(Environment.NewLine);
        builder.Append(restartTimerOnEnter ? "Restart timer on enter" : "Resume timer on enter");
    }
}
