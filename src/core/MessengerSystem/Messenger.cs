/*
 * Maps each integer id to one combined delegate, so a broadcast is a table lookup followed by a
 * single invoke. The public overloads only fix the callback type; Add, Remove and Find do the work
 * and keep two rules: the listeners of an id share one exact delegate type, and an id whose last
 * listener leaves is dropped from the table. Breaking the signature rule throws ListenerException
 * when adding or removing and BroadcastException when broadcasting. The table is static, so a
 * listener stays referenced until it is removed or its id is cleared.
 */
namespace Quillmoor.Core.MessengerSystem;

/// <summary>
/// A process-wide event hub keyed by integer ids. Each id carries listeners of one callback signature, and a
/// broadcast must use it. Main thread only.
/// </summary>
public static class Messenger
{
    /// <summary>
    /// No stored value is null: Add stores a combination with a non-null handler, and Remove drops
    /// the entry instead of storing an empty result.
    /// </summary>
    private static readonly Dictionary<int, Delegate?> sEventTable = new();
    private static readonly List<int> sPermanentMessages = new();

    /// <summary>
    /// Only protects the id in Cleanup. It adds no table entry, so a broadcast that requires a
    /// listener still throws when the id has none; marking an id twice changes nothing.
    /// </summary>
    public static void MarkAsPermanent(int eventType) => sPermanentMessages.Add(eventType);

    /// <summary>Removes every id that is not permanent, with all its listeners.</summary>
    public static void Cleanup()
    {
        // Ids are collected first so that the table is not changed while its keys are being
        // enumerated.
        var remove = new List<int>();
        foreach (var id in sEventTable.Keys)
        {
            if (!sPermanentMessages.Contains(id))
                remove.Add(id);
        }
        foreach (var id in remove)
            sEventTable.Remove(id);
    }

    public static void AddListener(int eventType, Callback handler) => Add(eventType, handler);

    public static void AddListener<T>(int eventType, Callback<T> handler) => Add(eventType, handler);

    public static void AddListener<T, U>(int eventType, Callback<T, U> handler) => Add(eventType, handler);

    public static void AddListener<T, U, V>(int eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(int eventType, Callback handler) => Remove(eventType, handler);

    public static void RemoveListener<T>(int eventType, Callback<T> handler) => Remove(eventType, handler);

    public static void RemoveListener<T, U>(int eventType, Callback<T, U> handler) => Remove(eventType, handler);

    public static void RemoveListener<T, U, V>(int eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    /// <summary>
    /// A listener that throws stops those after it, and the exception reaches the broadcaster.
    /// Delegates are immutable, so adding or removing listeners during the invoke does not change
    /// who this broadcast calls.
    /// </summary>
    public static void Broadcast(int eventType, MessengerMode mode = MessengerMode.RequireListener)
    {
        if (Find<Callback>(eventType, mode, out var callback))
            callback?.Invoke();
    }

    /// <summary>
    /// T is inferred from the argument's static type and must match exactly: passing a variable of
    /// a derived type to listeners of its base type throws unless T is named explicitly.
    /// </summary>
    public static void Broadcast<T>(int eventType, T arg1, MessengerMode mode = MessengerMode.RequireListener)
    {
        if (Find<Callback<T>>(eventType, mode, out var callback))
            callback?.Invoke(arg1);
    }

    public static void Broadcast<T, U>(int eventType, T arg1, U arg2, MessengerMode mode = MessengerMode.RequireListener)
    {
        if (Find<Callback<T, U>>(eventType, mode, out var callback))
            callback?.Invoke(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(int eventType, T arg1, U arg2, V arg3, MessengerMode mode = MessengerMode.RequireListener)
    {
        if (Find<Callback<T, U, V>>(eventType, mode, out var callback))
            callback?.Invoke(arg1, arg2, arg3);
    }

    /// <summary>Empties the table and the permanent list, for tests that start over.</summary>
    internal static void ResetForTests()
    {
        sEventTable.Clear();
        sPermanentMessages.Clear();
    }

    private static void Add(int eventType, Delegate? handler)
    {
        if (handler is null)
            return;
        if (!sEventTable.TryGetValue(eventType, out var current))
            current = null;
        // With a one-int callback on an id, adding a one-string callback throws here and leaves
        // the table as it was.
        if (current is not null && current.GetType() != handler.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}.Current listeners have type {1} and listener being added has type {2} .",
                eventType, current.GetType().Name, handler.GetType().Name));
        }
        // Combine appends, so listeners run in the order they were added, and a handler added
        // twice runs twice.
        sEventTable[eventType] = Delegate.Combine(current, handler);
    }

    private static void Remove(int eventType, Delegate? handler)
    {
        if (!sEventTable.TryGetValue(eventType, out var current))
            throw new ListenerException($"Attempting to remove listener for type \"{eventType}\" but Messenger does't know about this event type.");
        if (current is null)
            throw new ListenerException($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null");
        // Reached only for a known id; with an unknown id even a null handler has already thrown
        // above.
        if (handler is null)
            return;
        if (current.GetType() != handler.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, current.GetType().Name, handler.GetType().Name));
        }
        // Takes out only the last occurrence of the handler; one that was not registered leaves
        // the list unchanged without an error.
        var left = Delegate.Remove(current, handler);
        if (left is null)
            sEventTable.Remove(eventType);
        else
            sEventTable[eventType] = left;
    }

    private static bool Find<TCallback>(int eventType, MessengerMode mode, out TCallback? callback) where TCallback : Delegate
    {
        callback = null;
        if (!sEventTable.TryGetValue(eventType, out var current))
        {
            if (mode == MessengerMode.RequireListener)
                throw new BroadcastException($"Broadcasting meseage \"{eventType}\" but not listener found . Try marking the message with Messenger.MaskAsPermanent");
            return false;
        }
        // Checked in both modes: DontRequireListener excuses a missing id, not a wrong signature.
        if (current is not null && current is not TCallback)
            throw new BroadcastException($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");
        callback = (TCallback?)current;
        return true;
    }
}
