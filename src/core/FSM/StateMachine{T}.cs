namespace Quillmoor.Core.FSM;

/// <summary>
/// An owner-bound state machine with a current, a previous and an optional global state that runs first.
/// States come from, and go back to, <see cref="FSMStatesFactory{T}"/>. Main thread only.
/// </summary>
public class StateMachine<T>
{
    private readonly T m_pOwner;
    private State<T>? m_pCurrentState;
    private State<T>? m_pPreviousState;
    private State<T>? m_pGlobalState;

    public StateMachine(T owner)
    {
        m_pOwner = owner;
    }

    public T Owner => m_pOwner;

    public State<T>? CurrentState
    {
        get => m_pCurrentState;
        set => m_pCurrentState = value;
    }

    public State<T>? PreviousState
    {
        get => m_pPreviousState;
        set => m_pPreviousState = value;
    }

    public State<T>? GlobalState
    {
        get => m_pGlobalState;
        set => m_pGlobalState = value;
    }

    /// <summary>Makes the state current and enters it; the old current state is neither exited nor pooled.</summary>
    public void SetCurrentState(State<T> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        m_pCurrentState = s;
        s.Target = m_pOwner;
        s.Enter(m_pOwner);
    }

    public void SetCurrentState<TState>() where TState : State<T>, new() => SetCurrentState(FSMStatesFactory<T>.CreateState<TState>());

    /// <summary>Does nothing unless the type is a concrete state of this owner type.</summary>
    public void SetCurrentState(Type? stateType)
    {
        if (IsStateType(stateType))
            SetCurrentState(FSMStatesFactory<T>.CreateState(stateType!));
    }

    public void SetGlobalState(State<T> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        m_pGlobalState = s;
        s.Target = m_pOwner;
        s.Enter(m_pOwner);
    }

    public void SetGlobalState<TState>() where TState : State<T>, new() => SetGlobalState(FSMStatesFactory<T>.CreateState<TState>());

    public void SetGlobalState(Type? stateType)
    {
        if (IsStateType(stateType))
            SetGlobalState(FSMStatesFactory<T>.CreateState(stateType!));
    }

    /// <summary>
    /// Leaves the current state (it becomes the previous state, is exited and goes back to its pool) and enters the
    /// new one with the arguments.
    /// </summary>
    public void ChangeState(State<T> pNewState, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(pNewState);
        var old = m_pCurrentState;
        m_pPreviousState = old;
        if (old is not null)
        {
            // Exit runs before the state is pooled: while it is queued another change may hand it out again.
            old.Exit(m_pOwner);
            if (!ReferenceEquals(old, pNewState))
                FSMStatesFactory<T>.ReturnState(old);
        }
        m_pCurrentState = pNewState;
        pNewState.Target = m_pOwner;
        pNewState.Enter(m_pOwner, args);
    }

    public void ChangeState<TState>(params object[] args) where TState : State<T>, new() =>
        ChangeState(FSMStatesFactory<T>.CreateState<TState>(), args);

    public void ChangeState(Type type, params object[] args) => ChangeState(FSMStatesFactory<T>.CreateState(type), args);

    /// <summary>
    /// Changes back to the previous state object. It went to its pool when it was left, so it is taken out again
    /// first; when another machine has been handed it meanwhile, a fresh instance of its class is entered instead.
    /// </summary>
    public void RevertToPreviousState()
    {
        var previous = m_pPreviousState;
        if (previous is null)
            return;
        if (!ReferenceEquals(previous, m_pCurrentState) && !FSMStatesFactory<T>.TryTakeBack(previous))
            previous = FSMStatesFactory<T>.CreateState(previous.GetType());
        ChangeState(previous);
    }

    public void Update()
    {
        m_pGlobalState?.Execute(m_pOwner);
        m_pCurrentState?.Execute(m_pOwner);
    }

    public bool HandleMessage(IRoutedEventArgs msg)
    {
        if (m_pGlobalState is not null && m_pGlobalState.OnMessage(m_pOwner, msg))
            return true;
        return m_pCurrentState is not null && m_pCurrentState.OnMessage(m_pOwner, msg);
    }

    private static bool IsStateType(Type? type) => type is not null && typeof(State<T>).IsAssignableFrom(type) && !type.IsAbstract;
}
