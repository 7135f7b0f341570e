/*
 * Forwards lifecycle calls to its managers in the order they were added. The phase in m_state
 * gates Update and FixedUpdate and decides what a late manager must catch up on. Callers keep the
 * order Init, Start, updates, Shutdown, because the phase methods do not check the previous phase.
 */
namespace Corvid.Utility;

/// <summary>
/// Drives managers that share one lifecycle; a manager added late is brought up to the current phase at once.
/// </summary>
public class ManagerCtrl
{
    private List<IManager> m_managers = [];
    private State m_state;

    public ManagerCtrl()
    {
        Reset();
    }

    public enum State
    {
        Unknown = 0,
        Init = 1,
        Running = 2,
        Shutdown = 3,
    }

    public State CurrentState => m_state;

    public IReadOnlyList<IManager> Managers => m_managers;

    /// <summary>
    /// Forgets the managers without calling their Shutdown.
    /// </summary>
    public void Reset()
    {
        m_managers = [];
        m_state = State.Unknown;
    }

    public T AddManager<T>()
        where T : IManager, new()
    {
        var manager = new T();
        // In Init a new manager gets Initialize only, in Running it gets Initialize and then
        // Start; in Unknown it gets neither, and a later Init reaches it through the list.
        if (m_state is State.Init or State.Running)
        {
            manager.Initialize();
        }

        if (m_state == State.Running)
        {
            manager.Start();
        }

        // Added last, so a manager that throws while catching up is not kept.
        m_managers.Add(manager);
        return manager;
    }

    public void RemoveManager(IManager? mgr, bool shutdown)
    {
        if (mgr is null || !m_managers.Contains(mgr))
        {
            return;
        }

        if (shutdown && m_state == State.Running)
        {
            mgr.Shutdown();
        }

        m_managers.Remove(mgr);
    }

    public void Init()
    {
        m_state = State.Init;
        foreach (IManager m in m_managers)
        {
            m.Initialize();
        }
    }

    public void Start()
    {
        m_state = State.Running;
        foreach (IManager m in m_managers)
        {
            m.Start();
        }
    }

    public void Shutdown()
    {
        m_state = State.Shutdown;
        foreach (IManager m in m_managers)
        {
            m.Shutdown();
        }
    }

    public void Update()
    {
        if (m_state != State.Running)
        {
            return;
        }

        // A manager must not add or remove managers from its callback, since changing the list
        // makes this enumeration throw.
        foreach (IManager m in m_managers)
        {
            m.Update();
        }
    }

    public void FixedUpdate()
    {
        if (m_state != State.Running)
        {
            return;
        }

        foreach (IManager m in m_managers)
        {
            m.FixedUpdate();
        }
    }
}
