using System.Globalization;
using System.Numerics;
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.ObjectManager;
using CorvidGameplay.Town;
using Engine;

namespace Client.World.Shared;

/// <summary>
/// The shared, living world of the module: a simulation-framework client of the game server's town. Every tick it
/// sends where the local player stands, and it keeps a figure for every avatar the server's interest management
/// lets this player see (other players and the townsfolk the server walks), created, moved and removed as the
/// server reports them. A server that cannot be reached is tried again every few seconds; the world runs on.
/// </summary>
/// <remarks>Main thread only. The framework's settings are process-wide, so one shared world runs at a time: starting one closes the one before.</remarks>
public sealed class SharedWorld : IDisposable, IUpdateControl
{
    public const string DefaultServer = "127.0.0.1:7001";

    // A still player is not reported again; a moving one at most this often (the server ticks every 50 ms).
    private const float SendIntervalSeconds = 0.09f;
    private const float MinStep = 0.02f;

    // The framework's settings are process-wide, so one world at a time; a reload starts the module again
    // without telling the old one, which is closed here so the server drops its player at once.
    private static SharedWorld? s_current;

    private readonly SharedWorldOptions m_options;
    private readonly Dictionary<int, SharedAvatar> m_avatars = [];
    private readonly AvatarFigure m_figures = new();
    private readonly Action<string> m_log;
    private readonly string m_server;
    private CorvidFramework? m_framework;
    private Vector2 m_position;
    private float m_heading;
    private Vector2? m_sent;
    private float m_sentHeading;
    private float m_sinceSend = float.MaxValue;
    private float m_sinceConnect;
    private bool m_everConnected;
    private bool m_disposed;

    private SharedWorld(SharedWorldOptions options)
    {
        m_options = options;
        m_log = options.Log ?? (line => Console.WriteLine(line));
        m_server = options.Server ?? BackendEndpoints.GameServer ?? DefaultServer;
    }

    /// <summary>Remote avatars and townsfolk currently seen.</summary>
    public IReadOnlyCollection<SharedAvatar> Avatars => m_avatars.Values;

    /// <summary>The game server this world talks to, "HOST:PORT".</summary>
    public string Server => m_server;

    /// <summary>True once the server has taken this client in (its state is initialized).</summary>
    public bool Joined => m_framework?.Status.StateInitComplete == true;

    /// <summary>This client's host id on the server; 0 before it joined.</summary>
    public int HostId => Joined ? m_framework!.Status.NetworkHostId : 0;

    /// <summary>Moves sent to the server so far.</summary>
    public int MovesSent { get; private set; }

    /// <summary>Connects and starts the sound; never throws for a server that is away (the world tries again).</summary>
    public static SharedWorld Start(SharedWorldOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        s_current?.Dispose();
        var world = new SharedWorld(options);
        s_current = world;
        world.ReadPlayer();
        world.Connect();
        if (options.Audio)
            SharedWorldAudio.Start(options.Music, options.MusicBank);
        return world;
    }

    /// <summary>One frame: the player's place read, the framework run (sending and receiving), the figures moved.</summary>
    public void Tick(float dt)
    {
        if (m_disposed || m_framework is null)
            return;
        float seconds = float.IsFinite(dt) && dt > 0 ? dt : 0f;
        ReadPlayer();
        m_sinceSend += seconds;
        m_framework.Update();
        if (!m_everConnected && Joined)
        {
            m_everConnected = true;
            m_log(string.Format(CultureInfo.InvariantCulture, "SharedWorld: joined the town on {0} as host {1}", m_server, HostId));
        }

        foreach (SharedAvatar avatar in m_avatars.Values)
            avatar.Follow(seconds);
        RetryWhenDown(seconds);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (ReferenceEquals(s_current, this))
            s_current = null;
        foreach (SharedAvatar avatar in m_avatars.Values)
            m_log(string.Format(CultureInfo.InvariantCulture, "SharedWorld: {0} in sight at the end, moved {1} times, at {2:0.0}, {3:0.0} in the town", Describe(avatar.Kind, avatar.Owner, avatar.Number), avatar.Moves - 1, avatar.Target.X, avatar.Target.Y));
        StopFramework();
        if (m_options.Audio)
            SharedWorldAudio.Stop();
        m_log(string.Format(CultureInfo.InvariantCulture, "SharedWorld: left the town ({0} moves sent)", MovesSent));
    }

    void IUpdateControl.Update()
    {
    }

    // The framework's fixed step: the place to post inputs, as it stamps them with its frame.
    void IUpdateControl.FixedUpdate()
    {
        CorvidFramework? framework = m_framework;
        if (framework is null || !framework.Status.StateInitComplete || m_sinceSend < SendIntervalSeconds)
            return;
        bool moved = m_sent is not { } sent || Vector2.Distance(sent, m_position) >= MinStep || MathF.Abs(m_heading - m_sentHeading) >= 1f;
        if (!moved)
            return;
        framework.PostInput(new TownMove
        {
            X = TownWire.ToMillimetres(m_position.X),
            Z = TownWire.ToMillimetres(m_position.Y),
            Heading = TownWire.ToCentidegrees(m_heading),
        });
        m_sent = m_position;
        m_sentHeading = m_heading;
        m_sinceSend = 0f;
        MovesSent++;
    }

    private void ReadPlayer()
    {
        if (!m_options.Player.IsAlive())
            return;
        Transform player = m_options.Player!;
        Vector3 p = player.Position;
        m_position = new Vector2(p.X, p.Z) + m_options.WorldOffset;
        m_heading = player.EulerAngles.Y;
    }

    private void Connect()
    {
        Params settings = Params.Instance;
        // The core reads the frame time when it is made; the rest before it starts.
        settings.FrameTimeMs = 30;
        var framework = new CorvidFramework();
        settings.Config = Params.FConfig.Client;
        settings.RoutingMode = Params.FRouteType.ClientServer;
        settings.UseSnapshotForStateInit = false;
        settings.EnableKCP = m_options.UseKcp;
        settings.EnableUdpLossy = false;
        settings.GateMetadata = new Dictionary<string, string> { ["playerId"] = m_options.PlayerId };
        DLog.RegisterLog(nameof(SharedWorld), new CorvidLogBridge());
        DTime.RegisterTimebase(new TimebaseStandalone());
        framework.RegisterObjectType(new TownMove(), NetworkType.TCP);
        framework.RegisterObjectType(new TownAvatar(), NetworkType.TCP);
        framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.CreateObject, OnEnter);
        framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.UpdateObject, OnMove);
        framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.DestroyObject, OnLeave);
        framework.RegisterUpdateController(this);
        framework.OnNotification += OnNotification;
        framework.Start();
        Gameplay.FrameworkInstance.Framework ??= framework;
        m_framework = framework;
        m_sinceConnect = 0f;
        m_sent = null;
        try
        {
            framework.NetworkClient!.ConnectToServer([m_server], "dev", m_options.PlayerId, m_options.Token);
            m_log("SharedWorld: connecting to the town on " + m_server);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Net.Sockets.SocketException)
        {
            EngineLog.LogWarning("SharedWorld: cannot reach the game server " + m_server + ": " + e.Message);
        }
    }

    private void StopFramework()
    {
        CorvidFramework? framework = m_framework;
        m_framework = null;
        if (framework is not null)
        {
            try
            {
                if (framework.NetworkClient is { ConnectionState: ConnectionState.Connected } client)
                {
                    client.DisconnectFromServer();
                    // Lets the goodbye go out, so the others drop this player at once rather than after a time-out.
                    for (int i = 0; i < 3; i++)
                        framework.Update();
                }
            }
            finally
            {
                framework.OnNotification -= OnNotification;
                framework.Stop();
                if (ReferenceEquals(Gameplay.FrameworkInstance.Framework, framework))
                    Gameplay.FrameworkInstance.Framework = null;
            }
        }

        foreach (SharedAvatar avatar in m_avatars.Values)
            EngineObject.Destroy(avatar.Figure);
        m_avatars.Clear();
    }

    // A server that is not there yet (or went away for good) is asked again, with a fresh framework.
    private void RetryWhenDown(float seconds)
    {
        m_sinceConnect += seconds;
        ConnectionState state = m_framework?.NetworkClient?.ConnectionState ?? ConnectionState.Disconnected;
        bool down = state is ConnectionState.Disconnected or ConnectionState.Uninitialized;
        if (!down || m_sinceConnect < m_options.RetrySeconds)
            return;
        m_log("SharedWorld: the town on " + m_server + " does not answer; trying again");
        StopFramework();
        m_everConnected = false;
        Connect();
    }

    private void OnEnter(ObjectBase obj)
    {
        if (obj is not TownAvatar state)
            return;
        if (m_avatars.Remove(state.ObjectId.Value, out SharedAvatar? stale))
            EngineObject.Destroy(stale.Figure);
        SceneObject figure = m_figures.Build(state, m_options.AvatarsParent);
        m_avatars[state.ObjectId.Value] = new SharedAvatar(state.ObjectId.Value, state, figure, m_options.WorldOffset, m_options.GroundHeight);
        m_log("SharedWorld: " + Describe(state.Kind, state.Owner, state.Number) + " came into sight");
    }

    private void OnMove(ObjectBase obj)
    {
        if (obj is TownAvatar state && m_avatars.TryGetValue(state.ObjectId.Value, out SharedAvatar? avatar))
            avatar.SetTarget(state);
    }

    private void OnLeave(ObjectBase obj)
    {
        if (!m_avatars.Remove(obj.ObjectId.Value, out SharedAvatar? avatar))
            return;
        EngineObject.Destroy(avatar.Figure);
        m_log("SharedWorld: " + Describe(avatar.Kind, avatar.Owner, avatar.Number) + " went out of sight");
    }

    private static string Describe(TownAvatarKind kind, int owner, int number) =>
        kind == TownAvatarKind.Player
            ? "player " + owner.ToString(CultureInfo.InvariantCulture)
            : "townsfolk " + number.ToString(CultureInfo.InvariantCulture);

    private void OnNotification(Notification notification)
    {
        if (notification is NotificationStateInitComplete)
            m_sent = null;
    }
}
