/*
 * Runs one SimpleState at a time from a set registered by id. AddState fills the map, Transition
 * calls the old state's exit and the new state's entry callback, and Update drives the current
 * state. The lock blocks only transitions, so updates and the wait countdown go on while it is
 * set.
 */
using System.Globalization;

namespace Corvid.Utility;

/// <summary>
/// Small string-keyed state machine. <see cref="Update"/> runs the current state's update callback, after
/// an optional wait in milliseconds counted down by the frame clock; a locked machine refuses transitions.
/// </summary>
public class SimpleStateMachine
{
    private readonly Dictionary<string, SimpleState> m_stateMap = new(StringComparer.Ordinal);
    private bool m_lock;
    private SimpleState? m_currentState;

    public SimpleStateMachine()
        : this("SM_" + Randomizer.RandomInt(0, int.MaxValue).ToString(CultureInfo.InvariantCulture))
    {
    }

    public SimpleStateMachine(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool LogStateTransitions { get; set; }

    public bool Lock
    {
        get => m_lock;
        set => m_lock = value;
    }

    /// <summary>Remaining delay in milliseconds before the update callback runs again.</summary>
    public float WaitTime { get; set; }

    /// <summary>
    /// Null until a transition has found its state.
    /// </summary>
    public string? State => m_currentState?.StateId;

    public void AddState(SimpleState? state)
    {
        if (state is null)
        {
            DLog.LogError("SSM " + Name + ": Attempt to add null state.");
            return;
        }

        if (string.IsNullOrEmpty(state.StateId))
        {
            DLog.LogError("SSM " + Name + ": Attempt to add state with no state id.");
            return;
        }

        // The first state registered under an id stays; a later one is only logged.
        if (!m_stateMap.TryAdd(state.StateId, state))
        {
            DLog.LogError("SSM " + Name + ": Already contains state: " + state.StateId);
        }
    }

    /// <summary>
    /// An unknown id still leaves the old state: its exit callback runs, GetState logs the error,
    /// and the machine has no current state until the next transition. Moving to the current
    /// state's own id runs both its exit and entry callbacks.
    /// </summary>
    public void Transition(string stateId)
    {
        if (m_lock)
        {
            DLog.LogWarning("SSM " + Name + " requested transition when state is locked: " + stateId);
            return;
        }

        // Cleared before the callbacks, so the old delay does not hold up the new state, yet a
        // wait set in onEntry survives.
        WaitTime = 0;
        string previous = string.Empty;
        if (m_currentState is SimpleState current)
        {
            if (LogStateTransitions)
            {
                DLog.Log("State machine " + Name + " transitioned from state " + current.StateId + " to " + stateId + ".");
            }

            previous = current.StateId;
            // An exception from the exit callback is logged and the transition goes on; one from
            // onEntry reaches the caller, with the new state already current.
            try
            {
                current.onExit?.Invoke(stateId);
            }
            catch (Exception e)
            {
                DLog.LogException(e);
            }

            m_currentState = null;
        }

        m_currentState = GetState(stateId);
        m_currentState?.onEntry?.Invoke(previous);
    }

    public void Update()
    {
        if (WaitTime > 0)
        {
            // With a wait of 50 and frames of 16 ms, 34, 18 and 2 remain; the fourth frame ends
            // the wait and runs the callback at once. The excess is not carried over.
            float left = WaitTime - DTime.DeltaTimeMs;
            if (left > 0)
            {
                WaitTime = left;
                return;
            }

            WaitTime = 0;
        }

        m_currentState?.onUpdate?.Invoke();
    }

    public bool IsState(string stateId) =>
        m_currentState is not null && string.Equals(m_currentState.StateId, stateId, StringComparison.Ordinal);

    public SimpleState? GetState(string stateId)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (stateId is not null && m_stateMap.TryGetValue(stateId, out SimpleState? state))
        {
            return state;
        }

        DLog.LogError("SSM " + Name + " Fire() - does not contain state id: " + stateId);
        return null;
    }

    /// <summary>
    /// A waiting, locked state with id Idle reads Idle:Waiting:Locked.
    /// </summary>
    public string GetDisplayText()
    {
        if (m_currentState is null)
        {
            return "No Current State";
        }

        string text = m_currentState.StateId;
        if (WaitTime > 0)
        {
            text += ":Waiting";
        }

        if (m_lock)
        {
            text += ":Locked";
        }

        return text;
    }
}
