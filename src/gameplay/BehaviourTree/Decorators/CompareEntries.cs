/*
 * Compares the values of two blackboard entries, read afresh at each check. Between observer begin
 * and end it also listens to the blackboard, and an event for either key triggers a new
 * evaluation. The keys and the inequality flag are copied to clones; the observer delegate stays
 * with its instance.
 */
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>Admits its child when two blackboard entries are equal (or differ, with <see cref="compareInequality"/>).</summary>
[BonsaiNode("Conditional/", "Condition")]
public class CompareEntries : ConditionalAbort
{
    [JsonProperty("k1")]
    public string? key1;

    [JsonProperty("k2")]
    public string? key2;

    public bool compareInequality;

    private Action<Blackboard.KeyEvent>? m_observer;

    public override bool Condition()
    {
        Blackboard? blackboard = Blackboard;
        if (blackboard is null || key1 is null || key2 is null || !blackboard.Contains(key1) || !blackboard.Contains(key2))
        {
            // An absent blackboard, key name or entry fails the check even with compareInequality
            // set, because this return precedes the inversion.
            return false;
        }

        // Two entries without a value count as equal.
        object? first = blackboard.Get(key1);
        object? second = blackboard.Get(key2);
        // Equals on boxed numbers also compares their type, so an int 1 and a float 1 differ.
        bool equal = first is null ? second is null : first.Equals(second);
        return compareInequality ? !equal : equal;
    }

    protected override void OnObserverBegin()
    {
        // One cached delegate lets OnObserverEnd remove the very object added here.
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

    public override BehaviourNode CreateInstance() => new CompareEntries();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is CompareEntries compare)
        {
            // m_observer is not copied, since it is bound to this node and would evaluate it
            // instead of the clone.
            compare.key1 = key1;
            compare.key2 = key2;
            compare.compareInequality = compareInequality;
        }
    }

    public override void Description(StringBuilder builder)
    {
        base.Description(builder);
        builder.Append(Environment.NewLine);
        if (string.IsNullOrEmpty(key1) || string.IsNullOrEmpty(key2))
        {
            builder.Append("Keys are not set").Append(Environment.NewLine);
        }
        else
        {
            builder.Append("比较 ").Append(key1).Append(" 和 ").Append(key2);
        }
    }

    private void OnKeyEvent(Blackboard.KeyEvent keyEvent)
    {
        // The observer is registered without a key, so events for other keys are filtered out
        // here.
        if (keyEvent.Key == key1 || keyEvent.Key == key2)
        {
            Evaluate();
        }
    }
}
