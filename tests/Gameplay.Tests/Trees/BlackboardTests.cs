/*
 * Checks the key and value store that trees share: which calls raise events, how typed reads
 * behave, and what survives clearing, loading and cloning. The constructor registers m_events
 * before each test body runs, so it hears every change on m_blackboard and is the first observer
 * in its list. Tests then compare the recorded events as a whole, which also proves that the other
 * calls were silent.
 */
using Bonsai;
using EventType = Bonsai.Blackboard.EventType;

namespace Gameplay.Tests.Trees;

public class BlackboardTests
{
    private readonly Blackboard m_blackboard = new();
    private readonly List<Blackboard.KeyEvent> m_events = new();

    public BlackboardTests() => m_blackboard.AddObserver(m_events.Add);

    /// <summary>
    /// Equal values are silent, so six calls give four events. Setting null keeps the key, which is
    /// why the last call is a Change and not a second Add.
    /// </summary>
    [Fact]
    public void Set_NotifiesAddOnceAndChangeOnlyForADifferentValue()
    {
        m_blackboard.Set("hp", 10);
        m_blackboard.Set("hp", 10);
        m_blackboard.Set("hp", 12);
        m_blackboard.Set("hp", null);
        m_blackboard.Set("hp", null);
        m_blackboard.Set("hp", 3);

        Assert.Equal(
            [new(EventType.Add, "hp", 10), new(EventType.Change, "hp", 12), new(EventType.Change, "hp", null), new(EventType.Change, "hp", 3)],
            m_events);
    }

    /// <summary>
    /// A key may exist without a value: it is then unset but still contained. Calls that find no
    /// key, such as the second Remove, raise nothing.
    /// </summary>
    [Fact]
    public void KeysWithoutValues_AddUnsetAndRemove()
    {
        m_blackboard.Set("target", null);
        m_blackboard.Set("target");
        m_blackboard.Set("target", null);
        Assert.True(m_blackboard.IsUnset("target"));
        Assert.False(m_blackboard.IsSet("target"));

        m_blackboard.Unset("target");
        m_blackboard.Unset("absent");
        m_blackboard.Remove("target");
        m_blackboard.Remove("target");

        Assert.Equal(
            [new(EventType.Add, "target", null), new(EventType.Change, "target", null), new(EventType.Remove, "target", null)],
            m_events);
        Assert.False(m_blackboard.Contains("target"));
    }

    /// <summary>
    /// A key that is unset or missing reads as the default of the requested type, while a value of
    /// another type throws instead of being converted.
    /// </summary>
    [Fact]
    public void Get_TypedReadsDefaultsAndRejectsOtherTypes()
    {
        m_blackboard.Set("n", 4);
        m_blackboard.Set("empty");

        Assert.Equal(4, m_blackboard.Get<int>("n"));
        Assert.Equal(0, m_blackboard.Get<int>("empty"));
        Assert.Null(m_blackboard.Get<string>("missing"));
        Assert.Throws<InvalidCastException>(() => m_blackboard.Get<string>("n"));
        Assert.Throws<ArgumentNullException>(() => m_blackboard.Set(null!, 1));
    }

    [Fact]
    public void Clear_KeepsTheDeclaredKeysForTheNextRead()
    {
        m_blackboard.JsonData = ["a", "b"];
        m_blackboard.OnAfterDeserialize();
        m_blackboard.Set("a", 1);

        m_blackboard.Clear();
        Assert.Equal(0, m_blackboard.Count);
        m_blackboard.OnAfterDeserialize();

        // The one event comes from setting a value; neither loading the declared keys nor clearing
        // the entries notifies observers.
        Assert.Single(m_events);
        Assert.Equal(["a", "b"], m_blackboard.Memory.Keys);
        Assert.True(m_blackboard.IsUnset("a"));
    }

    [Fact]
    public void OnAfterDeserialize_WithADuplicateKey_FailsAndKeepsTheEntries()
    {
        m_blackboard.Set("kept", 1);
        m_blackboard.JsonData = ["x", "x"];

        // The read has to fail before the current entries are replaced, otherwise the kept value
        // would be lost along with the bad key list.
        Assert.Throws<ArgumentException>(m_blackboard.OnAfterDeserialize);
        Assert.Equal(1, m_blackboard.Get<int>("kept"));
    }

    [Fact]
    public void Clone_CopiesTheDeclaredKeysButNoEntries()
    {
        m_blackboard.JsonData = ["a"];
        m_blackboard.OnAfterDeserialize();
        m_blackboard.Set("a", 5);

        Blackboard copy = m_blackboard.Clone();
        var copyEvents = new List<Blackboard.KeyEvent>();
        copy.AddObserver(copyEvents.Add);

        Assert.Equal(["a"], copy.JsonData);
        Assert.False(copy.Contains("a"));
        Assert.Equal(0, copy.Count);
        // The copy holds the declared name but no entry for it, so this first Set is an Add there,
        // although the same key already exists in the source.
        copy.Set("a", 5);
        Assert.Equal(EventType.Add, Assert.Single(copyEvents).Type);
    }

    [Fact]
    public void Observers_AreCalledInOrderAndRemovedByFirstRegistration()
    {
        var calls = new List<string>();
        Action<Blackboard.KeyEvent> a = _ => calls.Add("a");
        Action<Blackboard.KeyEvent> b = _ => calls.Add("b");
        m_blackboard.AddObserver(a);
        m_blackboard.AddObserver(b);
        m_blackboard.AddObserver(a);

        // The list is m_events, a, b, a. Removing a takes the earlier one out, which leaves three
        // observers and the order b, a.
        m_blackboard.RemoveObserver(a);
        m_blackboard.Set("k", 1);

        Assert.Equal(["b", "a"], calls);
        Assert.Equal(3, m_blackboard.ObserverCount);
    }

    [Fact]
    public void ObserverThatFails_LeavesTheChangeMadeAndTheListWhole()
    {
        // Declared before it is assigned because the lambda has to refer to itself in order to
        // unregister.
        Action<Blackboard.KeyEvent> selfRemoving = null!;
        selfRemoving = _ => m_blackboard.RemoveObserver(selfRemoving);
        m_blackboard.AddObserver(selfRemoving);
        m_blackboard.AddObserver(_ => throw new InvalidOperationException("observer failed"));

        Assert.Throws<InvalidOperationException>(() => m_blackboard.Set("k", 1));

        // The value is stored before observers are told, so a throwing observer cannot undo it.
        // The two observers left are m_events and the one that throws; the self-removal in the
        // same delivery has held.
        Assert.Equal(1, m_blackboard.Get<int>("k"));
        Assert.Equal(2, m_blackboard.ObserverCount);
    }

    /// <summary>
    /// Unlike a blackboard entry, assigning the value already held still raises the event, so 5
    /// over 5 is seen.
    /// </summary>
    [Fact]
    public void ReactiveValue_RaisesOnEveryAssignment()
    {
        var value = new ReactiveValue<int>(5);
        var seen = new List<int>();
        value.ValueChanged += (sender, v) =>
        {
            Assert.Same(value, sender);
            seen.Add(v);
        };

        value.Value = 5;
        value.Value = 6;

        Assert.Equal([5, 6], seen);
        Assert.Equal(6, value.Value);
    }
}
