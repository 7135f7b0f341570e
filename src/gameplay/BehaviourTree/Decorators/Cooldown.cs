/*
 * Limits how often a branch may run: entry passes only while the timer is done, and that same
 * entry starts the timer again. The timer joins the tree on entry and leaves it in OnTimeout, not
 * on exit, so the cooldown goes on after the node has exited. Blackboard events under the key can
 * modify the timer at other moments.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// Admits its child only when its timer is done, and starts the timer on that entry. When the cooldown runs out it
/// re-checks, so a LowerPriority or Both cooldown can pull its composite back into its branch.
/// </summary>
[BonsaiNode("Conditional/", "Condition")]
public class Cooldown : ConditionalAbort
{
    [JsonProperty("tm")]
    [ShowAtRuntime]
    public Timer timer = new();

    [JsonProperty("ky")]
    public string? key;

    private Action? m_timeout;
    private Action<Blackboard.KeyEvent>? m_modifierObserver;
    private Blackboard? m_observed;

    public override void Start()
    {
        m_timeout ??= OnTimeout;
        m_modifierObserver ??= OnKeyEvent;
        TimerDecoratorHooks.Attach(timer, m_timeout, m_modifierObserver, key, Blackboard, ref m_observed);
    }

    public override bool Condition() => timer.IsDone;

    public override void OnEnter()
    {
        // The base call reads Condition, so it must precede timer.Start; with the timer already
        // running, the child would not be admitted.
        base.OnEnter();
        if (timer.IsDone)
        {
            treeOwner!.AddTimer(timer);
            timer.Start();
        }
    }

    public override Status Run() => timer.IsDone ? ChildStatus ?? Status.Failure : Status.Failure;

    public override BehaviourNode CreateInstance() => new Cooldown();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Cooldown cooldown)
        {
            cooldown.timer = timer.Clone();
            cooldown.key = key;
        }
    }

    public override void Description(StringBuilder builder)
    {
        base.Description(builder);
        builder.Append(Environment.NewLine);
        builder.Append(CultureInfo.InvariantCulture, $"冷却{timer.interval:0.00}s后执行");
    }

    private void OnTimeout()
    {
        treeOwner?.RemoveTimer(timer);
        Evaluate();
    }

    private void OnKeyEvent(Blackboard.KeyEvent keyEvent)
    {
        if (keyEvent.Key != key || keyEvent.Value is not TimerModifier modifier)
        {
            return;
        }

        bool wasDone = timer.IsDone;
        timer.Modify(modifier);
        // A timer that ran out was taken off the tree, so one that the modifier sets running again
        // must be added back.
        if (wasDone && timer.IsRunning)
        {
            treeOwner?.AddTimer(timer);
        }
    }
}
