namespace Corvid.Utility;

/// <summary>One state of a <see cref="SimpleStateMachine"/>: up to three callbacks under a string id.</summary>
public class SimpleState
{
    private readonly string m_stateId;

    public SimpleState(string stateId)
    {
        m_stateId = stateId;
    }

    public SimpleState(string stateId, OnEntry? entry, OnUpdate? update, OnExit? exit)
    {
        m_stateId = stateId;
        onEntry = entry;
        onUpdate = update;
        onExit = exit;
    }

    public delegate void OnEntry(string previousState);

    public delegate void OnUpdate();

    public delegate void OnExit(string nextState);

    public string StateId => m_stateId;

    public OnEntry? onEntry;

    public OnUpdate? onUpdate;

    public OnExit? onExit;
}
