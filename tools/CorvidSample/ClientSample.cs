/*
 * Plays one networked session against an authoritative server and judges it by the state hashes it
 * could collect. Run sets up the framework, registers types and handlers, connects, and then pumps
 * until the time is up or the run is cancelled. While it pumps, the framework calls FixedUpdate,
 * which only posts inputs, and the result handlers, which report what the server decided. OnClock
 * adds a line to the hash log, and that log feeds both the optional file and the exit code.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.World;

namespace CorvidSample;

/// <summary>
/// A client of the DevServer's authoritative world in the client/server routing mode: it connects, initializes
/// its state from the server (snapshot included), sends moves, applies the server's results with the server's
/// ids, and prints the state hash of each server frame as its results complete.
/// </summary>
internal sealed class ClientSample : IUpdateControl
{
    private readonly TextWriter m_output;
    private readonly bool m_verbose;
    private readonly string m_server;
    private readonly string m_player;
    private readonly string? m_hashLogPath;
    /// <summary>
    /// Holds one line for each clock update handled, as the server frame and 16 hex digits of hash;
    /// its count doubles as the number of hashed frames.
    /// </summary>
    private readonly List<string> m_hashLog = [];
    private CorvidFramework? m_framework;
    private int m_ticks;
    private int m_inputs;

    public ClientSample(TextWriter output, bool verbose, string server, string player, string? hashLogPath)
    {
        m_output = output;
        m_verbose = verbose;
        m_server = server;
        m_player = player;
        m_hashLogPath = hashLogPath;
    }

    public int Run(TimeSpan duration, CancellationToken cancel)
    {
        CorvidFramework framework = SampleHost.Create(m_output, m_verbose, Params.FConfig.Client, Params.FRouteType.ClientServer, m_player);
        // Must be set before the framework starts, because FixedUpdate, OnClock and OnNotification
        // use the field without a null check.
        m_framework = framework;
        Params settings = Params.Instance;
        settings.UseSnapshotForStateInit = true;
        settings.EnableSyncTime = true;
        settings.SyncTimeIntervalMs = 3000;
        framework.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldClock(), NetworkType.TCP);
        foreach (int type in new[] { WorldAvatar.TypeId, WorldBall.TypeId, WorldClock.TypeId })
        {
            framework.RegisterResultResponseHandler(type, Params.CommandType.CreateObject, OnCreated);
            framework.RegisterResultResponseHandler(type, Params.CommandType.DestroyObject, o => Print("destroyed {0} {1}", o.GetType().Name, o.ObjectId.Value));
            // Creations and removals are printed, but updates of avatars and balls get an empty
            // handler. Only the clock's update has work to do, as it marks the point at which a
            // server frame is hashed.
            framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, type == WorldClock.TypeId ? OnClock : _ => { });
        }

        framework.RegisterUpdateController(this);
        framework.OnNotification += OnNotification;
        framework.Start();
        framework.StartSyncTime();
        SampleHost.Connect(framework, m_server, m_player);
        SampleHost.Pump(framework, () => false, duration, cancel);

        // Read while still connected, so that the exit code tells how the session stood at the end
        // of play and not after the disconnect.
        bool initialized = framework.Status.StateInitComplete;
        SampleHost.Disconnect(framework);

        framework.Stop();
        if (m_hashLogPath is not null)
        {
            File.WriteAllLines(m_hashLogPath, m_hashLog);
        }

        Print("{0} ticks, {1} inputs sent, {2} server frames hashed", m_ticks, m_inputs, m_hashLog.Count);
        // Success needs both a completed state initialization and at least one hashed server
        // frame; either one missing gives exit code 1.
        return initialized && m_hashLog.Count > 0 ? 0 : 1;
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        CorvidFramework framework = m_framework!;
        m_ticks++;
        int frame = framework.Status.CurrentFrame;
        // Inputs go out on every fifth frame only, while m_ticks has already counted the tick.
        if (frame % 5 != 0)
        {
            return;
        }

        // A walk that differs per host: right and down, then back, in phases of 40 frames.
        int host = framework.Status.NetworkHostId;
        // Phases 0 to 3 give the moves (1,1), (-1,1), (-1,-1) and (1,-1), which add up to zero
        // over 160 frames. Host 1 at frame 85 has (2 + 1) % 4 = 3 and so posts Dx 1, Dy -1.
        int phase = ((frame / 40) + host) % 4;
        framework.PostInput(new WorldInput { Dx = phase is 0 or 3 ? 1 : -1, Dy = phase < 2 ? 1 : -1 });
        m_inputs++;
    }

    private void OnCreated(ObjectBase obj) =>
        Print("created {0} with server id {1}", obj.GetType().Name, obj.ObjectId.Value);

    /// <summary>
    /// Hashes the objects as they stand when the clock update is handled, and files the hash under
    /// the server's frame number, not the client's. That number makes the log comparable with other
    /// hosts, whose own frames may differ.
    /// </summary>
    private void OnClock(ObjectBase obj)
    {
        CorvidFramework framework = m_framework!;
        int serverFrame = ((WorldClock)obj).Frame;
        IReadOnlyList<ObjectBase> objects = framework.Core.ObjectManager.GetObjectList();
        ulong hash = WorldHash.Of(objects);
        m_hashLog.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:x16}", serverFrame, hash));
        // The log gets a line for each update, the console only those for frames divisible by 33.
        if (serverFrame % 33 == 0)
        {
            Print("server frame {0,4} (client frame {1,4}): {2} objects, state hash {3:x16}", serverFrame, framework.Status.CurrentFrame, objects.Count, hash);
        }
    }

    private void OnNotification(Notification notification)
    {
        switch (notification)
        {
            case NotificationStateInitComplete init:
                Print("state initialized (host {0}, reinit {1}) at frame {2}", m_framework!.Status.NetworkHostId, init.Reinit, m_framework.Status.CurrentFrame);
                break;
            case NotificationSyncTimeError sync:
                Print("time sync moved the frame to the server's {0}", sync.Frame);
                break;
            default:
                Print("notification: {0}", notification.Message);
                break;
        }
    }

    private void Print(string format, params object[] args) => SampleHost.Print(m_output, m_player, format, args);
}
