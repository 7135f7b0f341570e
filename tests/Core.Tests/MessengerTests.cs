/*
 * Tests Messenger, a static table from integer event ids to listener delegates: its signature
 * checks on adding, removing and broadcasting, the order of calls, and which ids survive a
 * cleanup. Because the table is static, it is reset before and after each test and the class joins
 * StaticsCollection.
 */
using Quillmoor.Core.MessengerSystem;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class MessengerTests : IDisposable
{
    public MessengerTests() => Messenger.ResetForTests();

    public void Dispose() => Messenger.ResetForTests();

    /// <summary>
    /// The three empty listeners exist only for their signatures, which the misuse rows combine
    /// wrongly on purpose.
    /// </summary>
    private static void OnInt(int value)
    {
    }

    private static void OnString(string value)
    {
    }

    private static void OnIntString(int value, string text)
    {
    }

    /// <summary>
    /// Each row holds a label, the calls that must fail and the exact message. A row registers the
    /// listeners it needs itself and uses its own id. The types are printed by their short names,
    /// which show only the number of type arguments, so for id 5 an int and a string listener both
    /// read Callback`1.
    /// </summary>
    public static TheoryData<string, Action, string> Misuse => new()
    {
        {
            "add with another signature",
            () => { Messenger.AddListener<int>(3, OnInt); Messenger.AddListener<int, string>(3, OnIntString); },
            "Attempting to add listener with inconsistent signature for event type 3.Current listeners have type Callback`1 and listener being added has type Callback`2 ."
        },
        {
            "remove from an unknown id",
            () => Messenger.RemoveListener<int>(4, OnInt),
            "Attempting to remove listener for type \"4\" but Messenger does't know about this event type."
        },
        {
            "remove with another signature",
            () => { Messenger.AddListener<int>(5, OnInt); Messenger.RemoveListener<string>(5, OnString); },
            "Attempting to remove listener with inconsistent signature for event type 5. Current listeners have type Callback`1 and listener being removed has type Callback`1"
        },
        {
            "broadcast without listeners",
            () => Messenger.Broadcast<int>(6, 1, MessengerMode.RequireListener),
            "Broadcasting meseage \"6\" but not listener found . Try marking the message with Messenger.MaskAsPermanent"
        },
        {
            "broadcast with another signature",
            () => { Messenger.AddListener<string>(7, OnString); Messenger.Broadcast<int>(7, 1, MessengerMode.DontRequireListener); },
            "Broadcasting message \"7\" but listeners have a different signature than the broadcaster."
        },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseThrowsTheExactText(string what, Action misuse, string text)
    {
        var e = Assert.ThrowsAny<Exception>(misuse);
        // The row's label is the failure message, so a failing row can be told from the others.
        Assert.True(e is ListenerException or BroadcastException, what);
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void ListenersRunInOrderAndTheLastOneRemovedTakesTheIdAway()
    {
        var calls = new List<string>();
        Callback<int, string> first = (i, s) => calls.Add($"first {i} {s}");
        Callback<int, string> second = (i, s) => calls.Add($"second {i} {s}");
        // Declared before it is assigned so that the lambda can refer to itself.
        Callback<int, string>? self = null;
        self = (i, s) =>
        {
            calls.Add("self");
            Messenger.RemoveListener(9, self!);
        };
        Messenger.AddListener(9, first);
        Messenger.AddListener(9, self);
        Messenger.AddListener(9, second);

        // The listener "self" removes itself while this broadcast runs, yet "second" after it is
        // still called. The first broadcast makes three calls and the next one two, which gives
        // the total of 5 checked at the end.
        Messenger.Broadcast(9, 1, "a");
        Messenger.Broadcast(9, 2, "b");
        Assert.Equal(["first 1 a", "self", "second 1 a", "first 2 b", "second 2 b"], calls);

        Messenger.RemoveListener(9, first);
        Messenger.RemoveListener(9, second);
        // With its last listener gone the id is unknown again: this mode stays silent, while the
        // default mode on the next line throws.
        Messenger.Broadcast(9, 3, "c", MessengerMode.DontRequireListener);
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast(9, 3, "c"));
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void CleanupKeepsOnlyPermanentIds()
    {
        var hits = 0;
        Messenger.AddListener(5, () => hits++);
        Messenger.AddListener(6, () => hits += 10);
        Messenger.MarkAsPermanent(5);
        Messenger.Cleanup();
        Messenger.Broadcast(5);
        Messenger.Broadcast(6, MessengerMode.DontRequireListener);
        // Id 5 adds 1 and id 6 adds 10, so 11 would mean that the cleanup had kept both.
        Assert.Equal(1, hits);
    }
}
