/*
 * Keeps a list of controllers and passes each life-cycle call on to them in registration order.
 * Start initializes them and decides from the configuration whether they run; Update, FixedUpdate
 * and Stop do nothing unless that decision was yes. The list outlasts Stop, so a restart needs no
 * new registration.
 */
namespace Corvid.Core;

/// <summary>
/// The host's system controllers, in registration order. They run (start, update, tick, stop) only where the
/// world is simulated here, local play and a server; a client only initializes them.
/// </summary>
public class SystemController
{
    private readonly List<ISystemControl> m_systemControls = [];
    private bool m_enabled;
    private bool m_started;

    public bool Enabled => m_enabled;

    public void RegisterController(ISystemControl? sysControl)
    {
        if (sysControl is null)
        {
            DLog.LogError("SystemController.RegisterController: Attempt to register a null system controller.  Registration ignored.");
            return;
        }

        if (m_systemControls.Contains(sysControl))
        {
            DLog.LogError("SystemController.RegisterController: Attempt to register a system controller that is already registered.  Registration ignored.");
            return;
        }

        m_systemControls.Add(sysControl);
        // A late arrival catches up on what Start did for the others: on a server it is
        // initialized and started, on a client only initialized.
        if (m_started)
        {
            sysControl.Initialize();
            if (m_enabled)
            {
                sysControl.Start();
            }
        }
    }

    public void Start(Params.FConfig config)
    {
        // All controllers are initialized before the first is started, so a Start may rely on the
        // others being initialized.
        for (int i = 0; i < m_systemControls.Count; i++)
        {
            m_systemControls[i].Initialize();
        }

        m_enabled = config is Params.FConfig.Local or Params.FConfig.Server;
        if (m_enabled)
        {
            for (int i = 0; i < m_systemControls.Count; i++)
            {
                m_systemControls[i].Start();
            }
        }

        m_started = true;
    }

    public void Update()
    {
        if (m_enabled)
        {
            // Indexing rather than foreach lets a controller register another during the pass; the
            // newcomer is appended and updated in the same pass.
            for (int i = 0; i < m_systemControls.Count; i++)
            {
                m_systemControls[i].Update();
            }
        }
    }

    public void FixedUpdate()
    {
        if (m_enabled)
        {
            for (int i = 0; i < m_systemControls.Count; i++)
            {
                m_systemControls[i].FixedUpdate();
            }
        }
    }

    public void Stop()
    {
        if (m_enabled)
        {
            for (int i = 0; i < m_systemControls.Count; i++)
            {
                m_systemControls[i].Stop();
            }
        }

        // A stopped framework may be started again, which initializes every controller anew.
        m_enabled = false;
        m_started = false;
    }
}
