namespace Quillmoor.Core.FSM;

/// <summary>
/// Idle state instances per exact state class, shared by every machine whose owner type is T. Main thread only.
/// </summary>
public static class FSMStatesFactory<T>
{
    private static readonly Dictionary<Type, Queue<State<T>>> mDic = new();

    public static TState CreateState<TState>() where TState : State<T>, new()
    {
        if (mDic.TryGetValue(typeof(TState), out var queue) && queue.Count > 0 && queue.Peek() is TState)
            return (TState)HandOut(queue.Dequeue(), reused: true);
        return (TState)HandOut(new TState(), reused: false);
    }

    public static State<T> CreateState(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mDic.TryGetValue(type, out var queue) && queue.Count > 0)
            return HandOut(queue.Dequeue(), reused: true);
        if (!typeof(State<T>).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a state of '{typeof(T).FullName}'.", nameof(type));
        return HandOut((State<T>)Activator.CreateInstance(type)!, reused: false);
    }

    public static void ReturnState(State<T>? state)
    {
        if (state is null)
            return;
        var type = state.GetType();
        if (!mDic.TryGetValue(type, out var queue))
        {
            queue = new Queue<State<T>>();
            mDic.Add(type, queue);
        }
        // Returned twice, the same instance would later be handed to two machines at once.
        if (state.internalCode == StateInternalCode.NOT_IN_USEING && queue.Contains(state))
            return;
        queue.Enqueue(state);
        state.internalCode = StateInternalCode.NOT_IN_USEING;
    }

    /// <summary>Takes one idle instance out of its pool, for a machine that goes back to it.</summary>
    internal static bool TryTakeBack(State<T> state)
    {
        if (state.internalCode != StateInternalCode.NOT_IN_USEING || !mDic.TryGetValue(state.GetType(), out var queue))
            return false;
        var kept = queue.Count;
        var found = false;
        for (var i = 0; i < kept; i++)
        {
            var s = queue.Dequeue();
            if (!found && ReferenceEquals(s, state))
            {
                found = true;
                continue;
            }
            queue.Enqueue(s);
        }
        if (found)
            state.internalCode = StateInternalCode.IN_USEING;
        return found;
    }

    public static void Clear()
    {
        foreach (var queue in mDic.Values)
            queue.Clear();
        mDic.Clear();
    }

    private static State<T> HandOut(State<T> state, bool reused)
    {
        if (reused)
            state.Reset();
        state.internalCode = StateInternalCode.IN_USEING;
        return state;
    }
}
