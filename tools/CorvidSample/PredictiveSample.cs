/*
 * Shows prediction on a single counter: inputs are applied locally at once and the router compares
 * them with the server's results. FixedUpdate first posts a joining input, then waits until
 * OnCounterCreated has recognized this host's counter before it posts real additions. OnInput does
 * the predicted addition by posting a new counter state. Run pumps, prints progress each second,
 * drains the last answers and judges the session by the router's confirmations. m_added keeps what
 * this client asked for, so the end value shows how far the server departed from it.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.MessageControl.MessageStore;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.Lockstep;

namespace CorvidSample;

/// <summary>
/// A predicting client: its inputs add to a counter that the DevServer owns; the client applies each addition at
/// once and the server sends its own result back for checking. With the server's mismatch switch one result comes
/// back different: the client takes the server's value, feeds the later inputs again, and the rest confirm.
/// </summary>
internal sealed class PredictiveSample : IUpdateControl
{
    private readonly TextWriter m_output;
    private readonly bool m_verbose;
    private readonly string m_server;
    private readonly string m_player;
    private CorvidFramework? m_framework;
    /// <summary>
    /// Null until the server's counter for this host has been created; until then additions are
    /// neither sent nor applied.
    /// </summary>
    private ObjectId? m_counter;
    private bool m_joined;
    /// <summary>
    /// Sums the additions posted, without regard to corrections, so it can be set against the final
    /// counter value.
    /// </summary>
    private int m_added;
    private int m_inputs;

    public PredictiveSample(TextWriter output, bool verbose, string server, string player)
    {
        m_output = output;
        m_verbose = verbose;
        m_server = server;
        m_player = player;
    }

    public int Run(TimeSpan duration, CancellationToken cancel)
    {
        CorvidFramework framework = SampleHost.Create(m_output, m_verbose, Params.FConfig.Client, Params.FRouteType.Predictive, m_player);
        m_framework = framework;
        Params.Instance.EnableSyncTime = false;
        framework.RegisterObjectType(new PredictInput(), NetworkType.TCP);
        framework.RegisterObjectType(new PredictCounter(), NetworkType.TCP);
        framework.RegisterInputResponseHandler(PredictInput.TypeId, OnInput);
        framework.RegisterResultResponseHandler(PredictCounter.TypeId, Params.CommandType.CreateObject, OnCounterCreated);
        framework.RegisterResultResponseHandler(PredictCounter.TypeId, Params.CommandType.UpdateObject, _ => { });
        framework.RegisterResultResponseHandler(PredictCounter.TypeId, Params.CommandType.DestroyObject, _ => { });
        framework.RegisterUpdateController(this);
        framework.OnNotification += OnNotification;
        framework.Start();
        SampleHost.Connect(framework, m_server, m_player);
        TimeSpan nextPrint = TimeSpan.FromSeconds(1);
        SampleHost.Pump(framework, () => false, duration, cancel, elapsed =>
        {
            // The next time is moved on by a fixed second and not set from elapsed, so late passes
            // don't add up: a print at 1.4 s still leaves the next one due at 2.0 s.
            if (elapsed >= nextPrint)
            {
                nextPrint += TimeSpan.FromSeconds(1);
                PrintState("frame " + framework.Status.CurrentFrame.ToString(CultureInfo.InvariantCulture));
            }
        });

        // Let the last answers in before judging.
        SampleHost.Drain(framework, 40, 5);

        // Router, state and counter value are all taken before the disconnect and Stop, as the
        // summary and exit code below need them.
        var router = framework.Core.MessageRouter.GetRouter() as RouterPredictive_Client;
        PrintState("final");
        int value = Value();
        framework.NetworkClient!.DisconnectFromServer();
        framework.Update();
        framework.Stop();
        // With 40 added and a counter of 43 this prints a correction of 3. Without a counter
        // nothing was added either, so it prints 0.
        Print("counter {0}, this client added {1}: the server corrected it by {2}", value, m_added, value - m_added);
        // One confirmed prediction is enough for success, and corrections do not count against it.
        // A missing or different router fails the pattern and gives 1.
        return router is { Confirmations: > 0 } ? 0 : 1;
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        CorvidFramework framework = m_framework!;
        // Ticks re-run in a rollback post nothing, since the earlier inputs are fed again; posting
        // here would send them twice and also inflate m_added and m_inputs.
        if (framework.Status.IsInRollback)
        {
            return;
        }

        if (!m_joined)
        {
            // The first input makes the server's counter for this host; it adds nothing.
            m_joined = true;
            // Counted neither in m_inputs nor in m_added.
            framework.PostInput(new PredictInput { Add = 0 });
            return;
        }

        int frame = framework.Status.CurrentFrame;
        if (m_counter is not null && frame % 5 == 0)
        {
            // Cycles through 1, 2 and 3: frame 25 gives 5 % 3 + 1 = 3, frame 30 gives 1 and frame
            // 35 gives 2. Changing amounts make a lost or doubled input show up in the total.
            int add = ((frame / 5) % 3) + 1;
            framework.PostInput(new PredictInput { Add = add });
            m_added += add;
            m_inputs++;
        }
    }

    /// <summary>
    /// Runs for the first prediction and again when inputs are fed after a mismatch. It therefore
    /// starts from the counter's current value, which by then is the server's, and must not count
    /// or print anything per input.
    /// </summary>
    private void OnInput(ObjectBase obj)
    {
        var input = (PredictInput)obj;
        CorvidFramework framework = m_framework!;
        if (m_counter is null || framework.GetObject(m_counter) is not PredictCounter counter)
        {
            return;
        }

        framework.PostResult(new PredictCounter { ObjectId = counter.ObjectId, Owner = counter.Owner, Value = counter.Value + input.Add }, Params.CommandType.UpdateObject);
    }

    private void OnCounterCreated(ObjectBase obj)
    {
        var counter = (PredictCounter)obj;
        // Counters owned by other hosts are ignored, so that this client never adds to or reports
        // a value that is not its own.
        if (counter.Owner == m_framework!.Status.NetworkHostId)
        {
            m_counter = counter.ObjectId;
            Print("counter {0} made by the server", counter.ObjectId.Value);
        }
    }

    /// <summary>
    /// Gives 0 when there is no counter, which looks the same as a counter standing at 0.
    /// </summary>
    private int Value() => m_counter is not null && m_framework!.GetObject(m_counter) is PredictCounter counter ? counter.Value : 0;

    private void PrintState(string when)
    {
        // The figures exist only on the predictive client router; with any other router nothing is
        // printed.
        if (m_framework!.Core.MessageRouter.GetRouter() is not RouterPredictive_Client router)
        {
            return;
        }

        EventStoreStats stats = router.GetStoreInfo();
        Print("{0}: counter {1}, {2} inputs, {3} confirmed, {4} corrected; store {5} input and {6} result frames", when, Value(), m_inputs, router.Confirmations, router.Corrections, stats.NumInputFrames, stats.NumResultFrames);
    }

    private void OnNotification(Notification notification)
    {
        switch (notification)
        {
            // A rollback starts here when a server result differs from the prediction, so it is
            // reported as a mismatch.
            case NotificationRollbackStart:
                Print("prediction mismatch at frame {0}: taking the server's result and feeding the later inputs again", m_framework!.Status.CurrentFrame);
                break;
            case NotificationRollbackEnd:
                break;
            case NotificationStateInitComplete:
                Print("state initialized (host {0}) at frame {1}", m_framework!.Status.NetworkHostId, m_framework.Status.CurrentFrame);
                break;
            default:
                Print("notification: {0}", notification.Message);
                break;
        }
    }

    private void Print(string format, params object[] args) => SampleHost.Print(m_output, m_player, format, args);
}
