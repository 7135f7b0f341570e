/*
 * Wraps one state machine that exists only between InitializeFSM and DestoryFSM; outside that span
 * Update and ChangeState do nothing, while reading FSM throws.
 */
using Quillmoor.Core.FSM;

namespace Client;

/// <summary>A small procedure state machine offered to the hot-update module; the launcher does not drive it.</summary>
public class ProcedureManager : IFSMOwner<ProcedureManager>
{
    public StateMachine<ProcedureManager>? m_FSM;

    public StateMachine<ProcedureManager> FSM => m_FSM ?? throw new InvalidOperationException("ProcedureManager: call InitializeFSM first.");

    public ProcedureBase? CurrentProcedure => m_FSM?.CurrentState as ProcedureBase;

    public void InitializeFSM() => m_FSM = new StateMachine<ProcedureManager>(this);

    public void Update() => m_FSM?.Update();

    public void ChangeState<T>() where T : ProcedureBase, new() => m_FSM?.ChangeState<T>();

    public bool HandleMessage(IRoutedEventArgs msg) => true;

    public void DestoryFSM()
    {
        if (m_FSM is null)
            return;
        // Exit runs while m_FSM is still set, so the leaving state can still read FSM; clearing
        // the field first would lose CurrentState.
        m_FSM.CurrentState?.Exit(this);
        m_FSM = null;
    }
}
