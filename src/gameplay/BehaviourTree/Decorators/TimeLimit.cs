using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// Lets its child run for at most the timer's interval of tree time. The timer starts on entry; when it runs out
/// while the child still runs, the child's branch is unwound and the time limit fails.
/// </summary>
/// <remarks>
/// The condition is "time is left": read literally as "the timer is done", a limit started on entry would never
/// admit its child.
/// </remarks>
[BonsaiNode("Conditional/", "Condition")]
public class TimeLimit : ConditionalAbort
{
    [JsonProperty("tm")]
    [ShowAtRuntime]
    public Timer timer = new();

    [JsonProperty("ky")]
    public string? key;

    private Action? m_timeout;
    private Action<Blackboard.KeyEvent>? m_modifierObserver;
    private Blackboard? m_observed;
    private bool m_timedOut;

    /// <summary>True when the last entry ended because the time ran out.</summary>
    public bool TimedOut => m_timedOut;

    public override void Start()
    {
        m_timeout ??= OnTimeout;
        m_modifierObserver ??= OnKeyEvent;
        TimerDecoratorHooks.Attach(timer, m_timeout, m_modifierObserver, key, Blackboard, ref m_observed);
    }

    public override bool Condition() => timer.IsRunning;

    public override void OnEnter()
    {
        m_timedOut = false;
        treeOwner!.AddTimer(timer);
        timer.Start();
        base.OnEnter();
    }

    public override void OnExit()
    {
        treeOwner!.RemoveTimer(timer);
        base.OnExit();
    }

    public override Status Run() => m_timedOut ? Status.Failure : base.Run();

    /// <summary>Makes the node abort its own branch when its condition turns false.</summary>
    public void SetAbortTypeSelf() => abortType = AbortType.Self;

    public override BehaviourNode CreateInstance() => new TimeLimit();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is TimeLimit limit)
        {
            limit.timer = timer.Clone();
            limit.key = key;
        }
    }

    public override void Description(StringBuilder builder)
    {
        base.Description(builder);
        builder.Append(Environment.NewLine);
        builder.Append(CultureInfo.InvariantCulture, $"在{timer.interval:0.00}秒后停止执行");
    }

    private void OnTimeout()
    {
        // Only a child still on the active path is stopped; one that finished in time keeps its result.
        if (IsActive && child is not null && child.Iterator is { } iterator && iterator.Contains(child.preOrderIndex))
        {
            m_timedOut = true;
            BehaviourTree.Interrupt(child);
        }
    }

    private void OnKeyEvent(Blackboard.KeyEvent keyEvent)
    {
        if (keyEvent.Key == key && keyEvent.Value is TimerModifier modifier)
        {
            timer.Modify(modifier);
        }
    }
}
