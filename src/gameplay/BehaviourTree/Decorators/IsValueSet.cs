/*
 * Gates its child on a blackboard key being set. Condition is read on entry and again through
 * Evaluate when an event for the key arrives. The base class decides when observation begins and
 * ends, so with AbortType.None no observer is added and only entry checks the key.
 */
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>Admits its child when a blackboard key holds a value.</summary>
[BonsaiNode("Conditional/", "Condition")]
public class IsValueSet : ConditionalAbort
{
    [JsonProperty("ky")]
    public string? key;

    private Action<Blackboard.KeyEvent>? m_observer;

    public override bool Condition() => key is not null && Blackboard is { } blackboard && blackboard.IsSet(key);

    protected override void OnObserverBegin()
    {
        // The delegate is kept in a field so that OnObserverEnd removes the same one that was
        // added here.
        m_observer ??= OnKeyEvent;
        Blackboard?.AddObserver(m_observer);
    }

    protected override void OnObserverEnd()
    {
        if (m_observer is not null)
        {
            Blackboard?.RemoveObserver(m_observer);
        }
    }

    public override BehaviourNode CreateInstance() => new IsValueSet();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is IsValueSet isSet)
        {
            isSet.key = key;
        }
    }

    public override void Description(StringBuilder builder)
    {
        base.Description(builder);
        builder.Append(Environment.NewLine);
        builder.Append(string.IsNullOrEmpty(key) ? "No key is set to check" : "检查值是否设置: " + key);
    }

    private void OnKeyEvent(Blackboard.KeyEvent keyEvent)
    {
        if (keyEvent.Key == key)
        {
            Evaluate();
        }
    }
}
