/*
 * Runs a local game server as one polled loop. Start builds the worlds and opens a TCP listener
 * and a UDP socket on the same port; each Update then ticks the worlds, accepts connections,
 * routes datagrams by sender, and walks the unauthenticated links and after them the hosts. A
 * connection begins as a PendingLink and becomes the primary link of a HostSession through
 * Authenticate or Reconnect, which also grant the KCP and lossy links. Message handlers and link
 * errors only mark a session, with RemoveReason or LinkLost, and AfterHostPass acts on the marks
 * once its links have been walked.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Corvid;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.InternalMessages;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Corvid.Utility.Snapshot;
using CorvidGameplay.Town;
using DevServer.Game.Replay;
using DevServer.Game.Town;
using DevServer.Game.World;
using DevServer.Hosting;
using Google.Protobuf;

namespace DevServer.Game;

/// <summary>
/// The simulation framework's game server for local runs: TCP on 127.0.0.1 with the optional KCP and UDP-lossy
/// links on the same port number over UDP. It authenticates clients and grants host ids, authorises their
/// secondary links, answers the gateway handshake, pings, pause, keepalive and reconnect with the old host id,
/// answers state initialization, time sync and snapshot compares on the frames of its own world, runs that
/// authoritative world for the client/server mode (<see cref="GameWorld"/>), and relays the other gameplay
/// messages (de-duplicating dual-sent pairs, and delivering direct messages only to the hosts they name).
/// </summary>
/// <remarks>
/// <para>Built from the framework's server-side pieces: accepted TCP sockets are adopted by TCP connections, each
/// host is a <see cref="NetworkHost"/>, and the secondary links of every host are framework connections on the one
/// shared UDP socket. A datagram is given to the link whose peer sent it; a datagram from any other sender is
/// dropped, so only a host's announced ports on its own address reach its links.</para>
/// <para>Single-threaded: <see cref="Update"/> does one non-blocking pass.</para>
/// </remarks>
public sealed class GameServer : IDevService
{
    /// <summary>
    /// Ends one pass over the UDP socket, so that a flood of datagrams cannot keep Update from the
    /// hosts; the rest waits in the socket for the next pass.
    /// </summary>
    private const int MaxDatagramsPerUpdate = 512;
    /// <summary>
    /// Five minutes either way, or 300000 ms: a handshake time that is 299999 ms off still passes,
    /// one that is 300001 ms off is stale.
    /// </summary>
    private const double GatewayClockSkewMs = 5 * 60 * 1000;

    private readonly GameServerOptions m_options;
    private readonly TimeProvider m_clock;
    private readonly TextWriter? m_trace;
    private readonly INetworkAuthProvider m_auth;
    private readonly ICompressionHelper m_compression = new CompressionHelperStub();
    /// <summary>
    /// Links that no session has adopted yet. UpdatePending takes a link out at the end of its
    /// step, whether it was adopted or closed.
    /// </summary>
    private readonly List<PendingLink> m_pending = [];
    /// <summary>
    /// How many entries of m_pending come from each address. AcceptConnections and RemovePending
    /// keep the two in step, and an address with no waiting link has no entry.
    /// </summary>
    private readonly Dictionary<IPAddress, int> m_pendingPerAddress = [];
    private readonly Dictionary<int, HostSession> m_hosts = [];
    /// <summary>
    /// A reused copy of the hosts for one Update, because AfterHostPass may remove a host from
    /// m_hosts while the walk goes on.
    /// </summary>
    private readonly List<HostSession> m_walk = [];
    private readonly List<NetworkConnectionBase> m_linkWalk = [];
    private readonly List<NetworkConnectionBase> m_postWalk = [];
    /// <summary>
    /// The link that owns each peer address. Keys are serialized endpoints, the form in which a
    /// receive reports its sender, so a datagram is looked up without building an IPEndPoint.
    /// </summary>
    private readonly Dictionary<SocketAddress, (HostSession Session, NetworkConnectionBase Link)> m_routes = [];
    private readonly DualKcpTcp m_dual = new();
    /// <summary>
    /// One buffer for all receives, overwritten by the next one; 65536 bytes hold the largest UDP
    /// payload over IPv4, which is 65507.
    /// </summary>
    private readonly byte[] m_datagram = new byte[65536];
    /// <summary>
    /// Rewritten by each receive, so it only serves for lookups; the keys of m_routes must be
    /// objects of their own.
    /// </summary>
    private readonly SocketAddress m_from = new(AddressFamily.InterNetwork);
    private ListeningSocket? m_listener;
    private Socket? m_udp;
    /// <summary>
    /// Counts up from 1 and is not turned back, so the id of a removed host is not handed to a
    /// later player.
    /// </summary>
    private int m_nextHostId = 1;
    private GameWorld? m_world;
    private TownWorld? m_town;
    private Lockstep.LockstepService? m_lockstep;
    private Lockstep.PredictionEcho? m_predict;

    /// <summary>
    /// Opens nothing; the sockets and worlds come with Start. Left-out arguments mean the system
    /// clock, no trace writer and an authentication that checks the tokens of the options.
    /// </summary>
    public GameServer(GameServerOptions options, TimeProvider? clock = null, TextWriter? trace = null, INetworkAuthProvider? auth = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_options = options;
        m_clock = clock ?? TimeProvider.System;
        m_trace = trace;
        m_auth = auth ?? new TokenAuthProvider(options.Tokens);
        Replays = new ReplayService(trace: text => Trace("replay: {0}", text));
    }

    /// <summary>Raised for every gameplay message a host sent, after de-duplication; the message is only lent.</summary>
    public event Action<int, MessageData>? OnGameplayMessage;

    public string Name => "GameServer";

    /// <summary>
    /// Zero until Start, which reads it from the bound listener, so with port 0 in the options it
    /// is the number the system picked.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>
    /// A live view that changes as hosts join and leave; copy it before calling anything that may
    /// remove a host during a walk.
    /// </summary>
    public IReadOnlyCollection<HostSession> Hosts => m_hosts.Values;

    /// <summary>Datagrams dropped because no link belongs to their sender.</summary>
    public int UnknownDatagrams { get; private set; }

    /// <summary>Largest record a connection may announce before it has authenticated; requests before that are small.</summary>
    public const int UnauthenticatedFrameLimit = 64 * 1024;

    /// <summary>Zero-length datagrams read off the port and dropped.</summary>
    public int EmptyDatagrams { get; private set; }

    /// <summary>Connections closed at once because too many others were waiting to authenticate.</summary>
    public int RefusedConnections { get; private set; }

    /// <summary>
    /// Counts what passed de-duplication; the second copy of a dual-sent pair is counted in
    /// DuplicatesDropped instead.
    /// </summary>
    public int GameplayReceived { get; private set; }

    public int DuplicatesDropped { get; private set; }

    public int PendingLinks => m_pending.Count;

    /// <summary>The authoritative world; its frames are the server's frames. Exists from <see cref="Start"/>.</summary>
    public GameWorld World => m_world ?? throw new InvalidOperationException("The game server is not started.");

    /// <summary>The shared town: players' avatars and the townsfolk, each client sent what its player sees. Exists from <see cref="Start"/>.</summary>
    public TownWorld Town => m_town ?? throw new InvalidOperationException("The game server is not started.");

    /// <summary>
    /// Includes compares that failed because no server snapshot of the frame was there; unreadable
    /// requests are not counted.
    /// </summary>
    public int SnapshotComparesAnswered { get; private set; }

    /// <summary>Recorded streams uploaded by hosts and served back in slices.</summary>
    public ReplayService Replays { get; }

    public Lockstep.LockstepService Lockstep => m_lockstep ?? throw new InvalidOperationException("The game server is not started.");

    public Lockstep.PredictionEcho Prediction => m_predict ?? throw new InvalidOperationException("The game server is not started.");

    /// <summary>
    /// Null for an unknown id. A host in its reconnect window is still found, though it has no
    /// links then.
    /// </summary>
    public HostSession? FindHost(int hostId) => m_hosts.GetValueOrDefault(hostId);

    /// <summary>Building the town takes a while and needs none of the other services.</summary>
    public bool StartsApart => true;

    /// <summary>
    /// The TCP listener must start before the UDP socket is bound, because its port, perhaps picked
    /// by the system, is the one both have to share.
    /// </summary>
    public IReadOnlyList<string> Start()
    {
        // A frame time of 0 or less in the parameters is raised to 1 ms, so the world gets a tick
        // of some length.
        m_world = new GameWorld(m_clock, Math.Max(1, Params.Instance.FrameTimeMs));
        m_world.OnResult += SendWorldResult;
        m_world.OnTrace += text => Trace("world: {0}", text);
        // The town asks for a receiver's state and the world's frame through delegates, so it sees
        // the values of the moment it sends and not those of start-up.
        m_town = new TownWorld(m_options.Town ?? TownContent.BuiltIn(), m_clock, text => Trace("town: {0}", text))
        {
            CanSend = hostId => m_hosts.TryGetValue(hostId, out HostSession? host) && CanReceive(host),
            Frame = () => m_world.Frame,
        };
        m_town.OnSend += SendTownMessage;
        m_listener = new ListeningSocket(new IPEndPoint(IPAddress.Loopback, m_options.Port));
        m_listener.Start();
        Port = m_listener.LocalEndPoint.Port;
        // Non-blocking, because Update polls it on the only thread; a receive that waited would
        // hold up the worlds and all hosts.
        m_udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            Blocking = false,
            ReceiveBufferSize = NetworkSocketBase.DefaultBufferSize,
            SendBufferSize = NetworkSocketBase.DefaultBufferSize,
        };
        // Throws when another program already holds this number for UDP, even though the TCP
        // listener got it.
        m_udp.Bind(new IPEndPoint(IPAddress.Loopback, Port));
        m_lockstep = new Lockstep.LockstepService(m_options.Lockstep, m_clock, () => m_hosts.Values, text => Trace("{0}", text));
        m_predict = new Lockstep.PredictionEcho(m_options.Lockstep, text => Trace("{0}", text));
        var lines = new List<string>
        {
            string.Format(CultureInfo.InvariantCulture, "listening on 127.0.0.1:{0} (TCP primary link, UDP for the KCP and lossy links)", Port),
        };
        lines.AddRange(m_lockstep.Describe());
        if (m_options.Gateway)
        {
            lines.Add("gateway handshake expected" + (m_options.HandshakeCode != 0 ? ", refused with code " + m_options.HandshakeCode : string.Empty));
        }

        return lines;
    }

    /// <summary>
    /// Hosts go first, while the sockets under their links are still open. Clearing m_listener and
    /// m_udp makes a later Update return at once, and the null checks let a server stop that was
    /// not started.
    /// </summary>
    public void Stop()
    {
        // A copy, since RemoveHost takes each session out of m_hosts during the loop.
        foreach (HostSession session in m_hosts.Values.ToList())
        {
            RemoveHost(session, "server stopping");
        }

        foreach (PendingLink pending in m_pending)
        {
            pending.Link.Shutdown();
        }

        m_pending.Clear();
        m_pendingPerAddress.Clear();
        m_lockstep?.Stop();
        m_town?.Dispose();
        m_udp?.Close();
        m_udp = null;
        m_listener?.Shutdown();
        m_listener?.Dispose();
        m_listener = null;
    }

    /// <summary>
    /// The order carries data through in one pass: an accepted link is read in UpdatePending,
    /// datagrams are given to their links before these are updated, and a client that authenticates
    /// is in m_hosts by the time the hosts are copied.
    /// </summary>
    public void Update()
    {
        if (m_listener is null || m_udp is null)
        {
            return;
        }

        // The due ticks first: a state initialization answered below then starts the host on the next tick, and
        // the inputs that arrive below are applied at it.
        m_world!.Advance();
        m_town!.Advance();
        m_lockstep!.Update();
        AcceptConnections();
        ReceiveDatagrams();
        UpdatePending();
        m_walk.Clear();
        m_walk.AddRange(m_hosts.Values);
        foreach (HostSession session in m_walk)
        {
            UpdateHost(session);
        }

        // Links adopted in this pass have left m_pending by now and get their UpdatePost below, as
        // links of their host.
        foreach (PendingLink pending in m_pending)
        {
            pending.Link.UpdatePost();
        }

        foreach (HostSession session in m_walk)
        {
            m_postWalk.Clear();
            session.AddLinksTo(m_postWalk);
            foreach (NetworkConnectionBase link in m_postWalk)
            {
                link.UpdatePost();
            }

            // Last for each host, because it may shut down the links that the loops above have
            // been walking.
            AfterHostPass(session);
        }
    }

    /// <summary>Closes one link of a host now, as the kill switch does.</summary>
    public bool KillLink(int hostId, NetworkType linkType)
    {
        if (!m_hosts.TryGetValue(hostId, out HostSession? session))
        {
            return false;
        }

        // A type the host has no link of, or one outside these three, gives null, and the method
        // then answers false.
        NetworkConnectionBase? link = linkType switch
        {
            NetworkType.TCP => session.Tcp,
            NetworkType.KCP => session.Kcp,
            NetworkType.UDPLossy => session.Udp,
            _ => null,
        };
        if (link is null)
        {
            return false;
        }

        Trace("host {0}: killing its {1} link", hostId, linkType);
        // Killing the primary link takes the secondary ones down too, through
        // StartReconnectWindow; killing a KCP or lossy link leaves the host's other links running.
        if (linkType == NetworkType.TCP)
        {
            // A closed primary stream is how the client learns at once; the host then waits for its reconnect.
            link.Shutdown();
            StartReconnectWindow(session);
        }
        else
        {
            // A silent secondary link: the client's ping time-out finds it.
            ForgetRoute(session, link);
            link.Shutdown();
        }

        return true;
    }

    /// <summary>
    /// Sixteen bytes of the cryptographic generator as 32 hex digits. Each granted link gets a
    /// fresh token, so the one from before a reconnect does not open the new link.
    /// </summary>
    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Turns a parse failure into false, so unreadable bytes from a client are handled as a case
    /// and not as an exception. On false the message is null and must not be read. Empty input is
    /// no failure: it parses into a message with default fields.
    /// </summary>
    private static bool TryParse<T>(MessageParser<T> parser, ReadOnlySpan<byte> bytes, out T message)
        where T : IMessage<T>
    {
        try
        {
            message = parser.ParseFrom(bytes);
            return true;
        }
        catch (InvalidProtocolBufferException)
        {
            message = default!;
            return false;
        }
    }

    /// <summary>
    /// Creates, sends and frees the message, so the caller has nothing to release. Callers pass -1
    /// as the host id while no session has adopted the link.
    /// </summary>
    private static void SendControl(NetworkConnectionBase link, ControlMessageId id, IMessage payload, int hostId)
    {
        MessageData message = MessageData.CreateControlMessage((int)id, payload, hostId);
        link.SendPacket(message);
        message.Free();
    }

    /// <summary>
    /// The argument must be a GetTimestamp value of m_clock; its unit is the clock's own and not
    /// milliseconds. A clock given to the constructor thus drives the time-outs as well.
    /// </summary>
    private double ElapsedMs(long since) => m_clock.GetElapsedTime(since).TotalMilliseconds;

    /// <summary>
    /// Text from elsewhere has to go in as an argument, as in Trace("{0}", text): braces inside the
    /// format itself would be read as placeholders.
    /// </summary>
    private void Trace(string format, params object?[] args)
    {
        string text = "GameServer: " + string.Format(CultureInfo.InvariantCulture, format, args);
        DLog.Log(text);
        m_trace?.WriteLine(text);
    }

    // ---- accepting and routing -------------------------------------------------------------------------------

    private void AcceptConnections()
    {
        Socket? accepted;
        while ((accepted = m_listener!.PollForConnection()) is not null)
        {
            // A socket without a known IP peer is counted under IPAddress.None, so the limit per
            // address covers it too.
            IPAddress address = (accepted.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            int fromAddress = m_pendingPerAddress.GetValueOrDefault(address);
            // Either limit refuses, and both are raised to at least 1, so an option of 0 still
            // lets one client in. With 4 allowed per address, the fourth waiting link is accepted
            // (3 >= 4 is false) and the fifth is closed.
            if (m_pending.Count >= Math.Max(1, m_options.MaxUnauthenticated) || fromAddress >= Math.Max(1, m_options.MaxUnauthenticatedPerAddress))
            {
                // Closed before anything is built for it: a crowd of idle connections costs the server nothing.
                accepted.Close();
                RefusedConnections++;
                // Traces the first refusal and then number 1000, 2000 and so on, so that a flood
                // of connections does not become a flood of lines.
                if (RefusedConnections == 1 || RefusedConnections % 1000 == 0)
                {
                    Trace(
                        "refused a connection from {0}: {1} connections wait to authenticate, {2} of them from there ({3} refused so far)",
                        address,
                        m_pending.Count,
                        fromAddress,
                        RefusedConnections);
                }

                continue;
            }

            var link = new NetworkConnectionTcp(m_compression, accepted);
            if (link.LinkSocket is NetworkSocketTcp socket)
            {
                // Holds until AdoptPrimary raises the limit to the socket's own maximum.
                socket.FrameLimit = UnauthenticatedFrameLimit;
            }

            // The accepted socket is already connected, so there is no address to give.
            link.Connect(null);
            var pending = new PendingLink(link, address, m_clock.GetTimestamp());
            // Kept on the pending link because AdoptPrimary has to unregister this same delegate;
            // a second lambda with the same body would not match it.
            pending.Handler = (_, error) => OnPendingError(pending, error);
            link.RegisterNetworkError(pending.Handler);
            m_pending.Add(pending);
            m_pendingPerAddress[address] = fromAddress + 1;
            IPEndPoint remote = link.RemoteAddress();
            Trace("accepted a connection from {0}:{1}", remote.Address, remote.Port);
        }
    }

    private void ReceiveDatagrams()
    {
        // A receive that fails or whose datagram is dropped uses up a turn as well, so the loop
        // ends whatever arrives.
        for (int i = 0; i < MaxDatagramsPerUpdate; i++)
        {
            int n;
            try
            {
                // Readability, not the byte count: an empty datagram at the head of the queue reads as 0 available.
                if (m_udp!.Available <= 0 && !m_udp.Poll(0, SelectMode.SelectRead))
                {
                    return;
                }

                // The KCP and lossy links of all hosts share this socket, so the sender written
                // into m_from is what tells their datagrams apart.
                n = m_udp.ReceiveFrom(m_datagram.AsSpan(), SocketFlags.None, m_from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                return;
            }
            catch (SocketException e)
            {
                // An error report about one earlier datagram; the socket itself goes on.
                DLog.LogWarning("GameServer: UDP receive error: " + e.Message);
                continue;
            }

            if (n == 0)
            {
                // No link's protocol has an empty datagram; it is only taken out of the way.
                EmptyDatagrams++;
                if (EmptyDatagrams == 1 || EmptyDatagrams % 1000 == 0)
                {
                    DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "GameServer: dropped an empty datagram ({0} so far).", EmptyDatagrams));
                }

                continue;
            }

            if (m_routes.TryGetValue(m_from, out (HostSession Session, NetworkConnectionBase Link) route))
            {
                // Only the first n bytes belong to this datagram; what follows in the shared
                // buffer is left over from earlier ones.
                route.Link.DeliverDatagram(m_datagram, n);
            }
            else
            {
                UnknownDatagrams++;
                if (UnknownDatagrams == 1 || UnknownDatagrams % 1000 == 0)
                {
                    DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "GameServer: dropped a datagram of {0} bytes from a sender that owns no link ({1} so far).", n, UnknownDatagrams));
                }
            }
        }
    }

    /// <summary>
    /// Makes the link the receiver of the peer's datagrams and stores the key on the session, where
    /// ForgetRoute looks for it later.
    /// </summary>
    private void AddRoute(HostSession session, NetworkConnectionBase link, IPEndPoint peer)
    {
        SocketAddress key = peer.Serialize();
        if (m_routes.TryGetValue(key, out (HostSession Session, NetworkConnectionBase Link) old) && !ReferenceEquals(old.Session, session))
        {
            // A port the system gave another client before: the newer announcement wins.
            ForgetRoute(old.Session, old.Link);
        }

        m_routes[key] = (session, link);
        if (link.LinkType == NetworkType.KCP)
        {
            session.KcpAddress = key;
        }
        else
        {
            session.UdpAddress = key;
        }
    }

    /// <summary>
    /// Removes the entry only while it still points at this link; a key that a newer link has taken
    /// over stays, or the newcomer would lose its datagrams. A TCP link can be passed as well: it
    /// looks under the lossy link's key, finds a different link or nothing there, and removes
    /// nothing.
    /// </summary>
    private void ForgetRoute(HostSession session, NetworkConnectionBase link)
    {
        SocketAddress? key = link.LinkType == NetworkType.KCP ? session.KcpAddress : session.UdpAddress;
        if (key is not null && m_routes.TryGetValue(key, out (HostSession Session, NetworkConnectionBase Link) route) && ReferenceEquals(route.Link, link))
        {
            m_routes.Remove(key);
        }
    }

    // ---- unauthenticated links -------------------------------------------------------------------------------

    private void UpdatePending()
    {
        // Backwards, because RemovePending takes out entry i: the entries that move down have been
        // handled already, so none is skipped.
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            PendingLink pending = m_pending[i];
            pending.Link.Update();
            MessageData? message;
            // Stops at the message that gets the link adopted. What the client sent after it stays
            // in the link, and UpdateHost reads it as a message of the host.
            while (!pending.Done && (message = pending.Link.GetPacket()) is not null)
            {
                try
                {
                    HandlePendingMessage(pending, message);
                }
                finally
                {
                    message.Free();
                }
            }

            // Counted from the accept and not from the last message, so a client cannot stretch
            // its time by sending. With 10 s, the first pass after 10000 ms closes the link.
            if (!pending.Done && ElapsedMs(pending.AcceptedAt) > m_options.AuthTimeoutSeconds * 1000)
            {
                Trace("closing a connection that did not authenticate within {0} s", m_options.AuthTimeoutSeconds);
                pending.Dead = true;
            }

            // Done wins over Dead: an adopted link belongs to its session and must not be shut
            // down here, so only its list entry goes.
            if (pending.Dead && !pending.Done)
            {
                pending.Link.Shutdown();
                RemovePending(i);
            }
            else if (pending.Done)
            {
                RemovePending(i);
            }
        }
    }

    /// <summary>
    /// Lowers the address's count with the list: 2 becomes 1, while 1 removes the entry, so the
    /// dictionary does not grow with the addresses that have come and gone.
    /// </summary>
    private void RemovePending(int index)
    {
        IPAddress address = m_pending[index].Address;
        m_pending.RemoveAt(index);
        int left = m_pendingPerAddress.GetValueOrDefault(address) - 1;
        if (left > 0)
        {
            m_pendingPerAddress[address] = left;
        }
        else
        {
            m_pendingPerAddress.Remove(address);
        }
    }

    /// <summary>
    /// Only marks the link; shutting it down and removing it is left to UpdatePending. Errors that
    /// are neither fatal nor a closed socket leave the link waiting.
    /// </summary>
    private void OnPendingError(PendingLink pending, NetError error)
    {
        if (error.Severity == NetErrorSeverity.Fatal || error.Type == NetErrorType.SocketClosed)
        {
            pending.Dead = true;
        }
    }

    /// <summary>
    /// Only these two requests are heard before a link is adopted. Anything else is ignored without
    /// an answer and does not stop the time-out.
    /// </summary>
    private void HandlePendingMessage(PendingLink pending, MessageData message)
    {
        if (message.MsgType != MessageType.Control)
        {
            return;
        }

        switch ((ControlMessageId)message.ObjectType)
        {
            case ControlMessageId.CidAuthenticateReq:
                Authenticate(pending, message);
                break;
            case ControlMessageId.CidReconnectReq:
                Reconnect(pending, message);
                break;
        }
    }

    /// <summary>The request inside the envelope; in gateway mode unwrapped and answered first. None when refused.</summary>
    private byte[]? Unwrap(NetworkConnectionBase link, MessageData message, ControlMessageId id, bool requireTime, int answerHostId)
    {
        ReadOnlySpan<byte> payload = message.Data!.WrittenSpan;
        if (!m_options.Gateway)
        {
            // Copied out, because the message is freed by the loop that handed it over.
            return payload.ToArray();
        }

        // A failed check below only sets the code and the refusal, so that one answer at the end
        // covers success and failure alike.
        string? refusal = null;
        ErrorCode code = ErrorCode.Success;
        byte[]? inner = null;
        if (!TryParse(MsgHandshake.Parser, payload, out MsgHandshake handshake))
        {
            (code, refusal) = (ErrorCode.Unauthorized, "not a handshake");
        }
        else
        {
            // Filled by assignment, so a key that comes twice keeps its last value; Add would
            // throw on it.
            var meta = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (MapFieldEntry entry in handshake.Meta)
            {
                meta[entry.Key] = entry.Value;
            }

            try
            {
                inner = meta.TryGetValue("auth", out string? auth) ? Convert.FromBase64String(auth) : null;
                byte[]? head = meta.TryGetValue("head", out string? headText) ? Convert.FromBase64String(headText) : null;
                MessageData? header = head is null ? null : MessageData.CreateFromBytes(head, head.Length);
                // The wrapped header must name the same control message as the envelope, so a
                // handshake made for authentication does not pass as a reconnect.
                bool headOk = header is not null && header.MsgType == MessageType.Control && header.ObjectType == (int)id;
                header?.Free();
                if (inner is null || !headOk)
                {
                    (code, refusal) = (ErrorCode.Unauthorized, "\"auth\" or \"head\" missing or wrong");
                }
                else if (requireTime && !FreshTime(meta.GetValueOrDefault("time")))
                {
                    (code, refusal) = (ErrorCode.Unauthorized, "\"time\" missing or stale");
                }
            }
            catch (FormatException)
            {
                (code, refusal) = (ErrorCode.Unauthorized, "metadata is not base64");
            }
        }

        // Comes after the checks, so the configured code replaces a success only; a malformed
        // handshake is still answered with Unauthorized.
        if (refusal is null && m_options.HandshakeCode != 0)
        {
            (code, refusal) = ((ErrorCode)m_options.HandshakeCode, "refused by --handshake-code");
        }

        SendControl(link, ControlMessageId.CidHandshakeRsp, new MsgHandshakeRsp { Code = code, Desc = refusal ?? "ok" }, answerHostId);
        if (refusal is not null)
        {
            Trace("refused a gateway handshake for {0}: {1}", id, refusal);
            return null;
        }

        return inner;
    }

    /// <summary>
    /// The text must be milliseconds counted from the year 1, as UtcTicks / 10000 gives, and not
    /// from the Unix epoch. Null, signs, spaces and numbers too large for a long fail to parse; as
    /// no negative number gets through, the subtraction below cannot overflow.
    /// </summary>
    private bool FreshTime(string? text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ms))
        {
            return false;
        }

        long now = m_clock.GetUtcNow().UtcTicks / TimeSpan.TicksPerMillisecond;
        return Math.Abs(now - ms) <= GatewayClockSkewMs;
    }

    /// <summary>
    /// Ends in one of four ways. A refused handshake, or a player the provider turns down, leaves
    /// the link pending, so the client may try again until the time-out. An unreadable request
    /// closes the link. Otherwise the player gets a new session, which adopts the link.
    /// </summary>
    private void Authenticate(PendingLink pending, MessageData message)
    {
        NetworkConnectionTcp link = pending.Link;
        byte[]? request = Unwrap(link, message, ControlMessageId.CidAuthenticateReq, false, -1);
        if (request is null)
        {
            return;
        }

        if (!TryParse(MsgAuthReq.Parser, request, out MsgAuthReq auth))
        {
            Trace("closing a connection whose authentication request is unreadable");
            pending.Dead = true;
            return;
        }

        // This text is kept only when RefuseAuth skips the call; otherwise Authorize replaces it
        // with its own, which goes to the client on success too.
        string text = "refused by --refuse-auth";
        if (m_options.RefuseAuth || !m_auth.Authorize(auth.PlayerId, auth.AuthToken, out text))
        {
            Trace("refused player \"{0}\": {1}", auth.PlayerId, text);
            SendControl(link, ControlMessageId.CidAuthenticateRsp, new MsgAuthRsp { Result = false, Message = text, HostId = -1 }, -1);
            return;
        }

        int hostId = m_nextHostId++;
        var session = new HostSession(hostId, link, auth.PlayerId, auth.AuthToken, m_clock.GetTimestamp());
        m_hosts.Add(hostId, session);
        AdoptPrimary(pending, session);
        // The secondary links and their routes exist before the answer is sent, so the first
        // datagram a client sends on learning its port and token already has an owner.
        MsgAuthRsp answer = GrantLinks(session, auth, link.RemoteAddress().Address);
        answer.Message = text;
        SendControl(link, ControlMessageId.CidAuthenticateRsp, answer, hostId);
        Trace(
            "player \"{0}\" joined as host {1} (KCP {2}, UDP lossy {3})",
            auth.PlayerId,
            hostId,
            session.Kcp is null ? "no" : "granted",
            session.Udp is null ? "no" : "granted");
    }

    /// <summary>
    /// Gives an existing session a new primary link; the host id and the host's place in the worlds
    /// stay as they were. A refused client keeps its pending link and can ask again until the
    /// time-out.
    /// </summary>
    private void Reconnect(PendingLink pending, MessageData message)
    {
        NetworkConnectionTcp link = pending.Link;
        byte[]? request = Unwrap(link, message, ControlMessageId.CidReconnectReq, true, -1);
        if (request is null)
        {
            return;
        }

        if (!TryParse(MsgReconnectReq.Parser, request, out MsgReconnectReq reconnect) || reconnect.Req is null)
        {
            Trace("closing a connection whose reconnect request is unreadable");
            pending.Dead = true;
            return;
        }

        // The id alone is not enough: the token and the player id held in the session must match
        // too. A host that has been removed is no longer known, whatever the client presents.
        bool known = m_hosts.TryGetValue(reconnect.HostId, out HostSession? session)
            && TokenAuthProvider.SameToken(session.PrimaryToken, reconnect.Req.AuthToken)
            && string.Equals(session.PlayerId, reconnect.Req.PlayerId, StringComparison.Ordinal);
        if (m_options.RefuseReconnect || !known || session is null)
        {
            Trace("refused the reconnect of host {0}", reconnect.HostId);
            // The client gets the same text whichever check failed, and also when the options
            // refuse reconnects.
            var refusal = new MsgReconnectRsp { Rsp = new MsgAuthRsp { Result = false, HostId = reconnect.HostId, Message = "unknown host" }, Success = false };
            SendControl(link, ControlMessageId.CidReconnectRsp, refusal, -1);
            return;
        }

        if (!session.Host.Reconnecting)
        {
            // The old links may still look alive from here; the client has given them up.
            StartReconnectWindow(session);
        }

        session.Reconnects++;
        session.JoinedAt = m_clock.GetTimestamp();
        // Must follow StartReconnectWindow, which closes the session's links and clears its Tcp; a
        // link adopted before that would be lost again.
        AdoptPrimary(pending, session);
        MsgAuthRsp answer = GrantLinks(session, reconnect.Req, link.RemoteAddress().Address);
        answer.Message = "welcome back";
        SendControl(link, ControlMessageId.CidReconnectRsp, new MsgReconnectRsp { Rsp = answer, Success = true }, session.HostId);
        // With the secondary links already complete, the reconnect ends here. Otherwise
        // AuthoriseSecondary asks the same question after each link it lets in.
        if (session.SecondariesComplete)
        {
            session.Host.CompleteReconnect();
        }

        Trace("host {0} reconnected (reconnect {1})", session.HostId, session.Reconnects);
    }

    /// <summary>
    /// Moves a link from the pending list to a session. Done keeps UpdatePending from reading or
    /// closing it any further, and the error handler is swapped for one that marks the session
    /// instead of the pending entry.
    /// </summary>
    private void AdoptPrimary(PendingLink pending, HostSession session)
    {
        NetworkConnectionTcp link = pending.Link;
        pending.Done = true;
        if (pending.Handler is not null)
        {
            link.UnregisterNetworkError(pending.Handler);
        }

        if (link.LinkSocket is NetworkSocketTcp socket)
        {
            socket.FrameLimit = socket.MaxFrameSize;
        }

        link.RegisterNetworkError((_, error) => OnLinkError(session, link, error));
        session.Tcp = link;
        session.Host.PrimaryConnection = link;
        // Adds the link only when the host lists no TCP link at this point, so that it is not
        // entered twice.
        if (session.Host.GetConnection(NetworkType.TCP) is null)
        {
            session.Host.AddConnection(link);
        }

        link.SetConnectionId(new NetworkConnectionId(session.HostId, NetworkType.TCP));
        if (link.LinkMonitor is not null)
        {
            link.LinkMonitor.SuspendPing = m_options.DisablePing;
        }
    }

    /// <summary>
    /// Grants a secondary link only if the client asked for it, the options allow it and the
    /// announced port is between 1 and 65535; otherwise its Has field stays false and the client
    /// plays without it. A granted link receives datagrams at once but stays unauthorised until its
    /// token comes back over it.
    /// </summary>
    private MsgAuthRsp GrantLinks(HostSession session, MsgAuthReq request, IPAddress clientAddress)
    {
        var answer = new MsgAuthRsp { Result = true, HostId = session.HostId, DisablePing = m_options.DisablePing };
        if (request.ReqKConn && !m_options.NoGrantKcp && request.KConnPort is > 0 and <= IPEndPoint.MaxPort)
        {
            var kcp = new NetworkConnectionKCP(m_compression, m_udp);
            // The address is that of the TCP connection; only the port is taken from the request,
            // so a client cannot direct the server's datagrams to another machine.
            var peer = new IPEndPoint(clientAddress, request.KConnPort);
            kcp.Connect(peer);
            kcp.RegisterNetworkError((_, error) => OnLinkError(session, kcp, error));
            session.Kcp = kcp;
            session.KcpAuthorised = false;
            session.KcpToken = NewToken();
            AddRoute(session, kcp, peer);
            answer.HasKConn = true;
            // Both secondary links answer from the one UDP socket, so the client is told the same
            // port for each.
            answer.KConnPort = Port;
            answer.KConnToken = session.KcpToken;
        }

        if (request.ReqLConn && !m_options.NoGrantUdp && request.LConnPort is > 0 and <= IPEndPoint.MaxPort)
        {
            var udp = new NetworkConnectionUdpL(m_compression, m_udp);
            var peer = new IPEndPoint(clientAddress, request.LConnPort);
            udp.Connect(peer);
            udp.RegisterNetworkError((_, error) => OnLinkError(session, udp, error));
            session.Udp = udp;
            session.UdpAuthorised = false;
            session.UdpToken = NewToken();
            AddRoute(session, udp, peer);
            answer.HasLConn = true;
            answer.LConnPort = Port;
            answer.LConnToken = session.UdpToken;
        }

        return answer;
    }

    // ---- hosts -----------------------------------------------------------------------------------------------

    private void UpdateHost(HostSession session)
    {
        // A copy, reused every pass: the links are walked as they stood when the pass began.
        m_linkWalk.Clear();
        session.AddLinksTo(m_linkWalk);
        foreach (NetworkConnectionBase link in m_linkWalk)
        {
            link.Update();
            MessageData? message;
            // Once a message sets RemoveReason, the messages still waiting are left unread, on
            // this link and on the ones after it.
            while (session.RemoveReason is null && (message = link.GetPacket()) is not null)
            {
                try
                {
                    HandleHostMessage(session, link, message);
                }
                catch (Exception e)
                {
                    // A message whose handling fails is logged and dropped, and the loop goes on
                    // with the next one; the other hosts still get their turn.
                    DLog.LogError("GameServer: error while handling a message of host " + session.HostId + ": " + e.Message);
                }
                finally
                {
                    message.Free();
                }
            }
        }
    }

    /// <summary>
    /// Acts on what the pass left behind, in order of weight: a removal ends the method, a lost
    /// link opens the reconnect window, and the kill switch is looked at only for a host that is
    /// not reconnecting.
    /// </summary>
    private void AfterHostPass(HostSession session)
    {
        if (session.RemoveReason is not null)
        {
            RemoveHost(session, session.RemoveReason);
            return;
        }

        // Several links lost in one pass open one window, and a loss during a running window opens
        // none.
        if (session.LinkLost && !session.Host.Reconnecting)
        {
            StartReconnectWindow(session);
        }

        // Cleared in both cases, so a loss reported during the window does not open a second one
        // after it has ended.
        session.LinkLost = false;
        if (session.Host.Reconnecting)
        {
            // Only a host without a primary link can run out of time; once TCP is back, the window
            // no longer removes it, even while secondary links are outstanding.
            if (session.Tcp is null && ElapsedMs(session.ReconnectStartedAt) > session.Host.ReconnectionTime())
            {
                RemoveHost(session, "its reconnect window ran out");
            }

            return;
        }

        // Zero or less turns the kill switch off. The time runs from JoinedAt, which a reconnect
        // sets anew, but KillDone stays set, so the switch goes off once per session.
        if (m_options.KillAfterSeconds > 0 && !session.KillDone && ElapsedMs(session.JoinedAt) > m_options.KillAfterSeconds * 1000)
        {
            session.KillDone = true;
            KillLink(session.HostId, m_options.KillLink);
        }
    }

    /// <summary>
    /// The loss of any one link marks the whole host. It is only a mark because errors can come up
    /// while the links are being walked; AfterHostPass opens the window later.
    /// </summary>
    private void OnLinkError(HostSession session, NetworkConnectionBase link, NetError error)
    {
        bool lost = error.Severity == NetErrorSeverity.Fatal || error.Type == NetErrorType.SocketClosed;
        if (!lost)
        {
            return;
        }

        Trace("host {0}: {1} link lost: {2}", session.HostId, link.LinkType, error.Description);
        session.LinkLost = true;
    }

    /// <summary>
    /// Drops the links but keeps the session, its id and its objects in the worlds, so that
    /// Reconnect can pick them up; RemoveHost is the final end.
    /// </summary>
    private void StartReconnectWindow(HostSession session)
    {
        // Done while the session still names its links; after the fields below are cleared, the
        // links could no longer be found to close them.
        foreach (NetworkConnectionBase link in session.Links())
        {
            ForgetRoute(session, link);
            link.Shutdown();
        }

        session.Host.StartReconnect();
        // An option of 0 or less keeps the framework's own window length.
        if (m_options.ReconnectWindowMs > 0)
        {
            session.Host.ReconnectEndTime = m_options.ReconnectWindowMs;
        }

        session.ReconnectStartedAt = m_clock.GetTimestamp();
        session.Tcp = null;
        session.Kcp = null;
        session.Udp = null;
        session.KcpAuthorised = false;
        session.UdpAuthorised = false;
        m_dual.ResetHost(session.HostId);
        Trace("host {0} lost its links; keeping it {1} ms for a reconnect", session.HostId, session.Host.ReconnectionTime());
    }

    /// <summary>
    /// Takes the id out of the hosts, the world, the town, the de-duplication and the replay store,
    /// so a later reconnect with it is refused as unknown.
    /// </summary>
    private void RemoveHost(HostSession session, string reason)
    {
        foreach (NetworkConnectionBase link in session.Links())
        {
            ForgetRoute(session, link);
            link.Shutdown();
        }

        session.Host.ShutdownAllConnections();
        m_hosts.Remove(session.HostId);
        m_world?.RemoveHost(session.HostId);
        m_town?.RemoveHost(session.HostId);
        m_dual.ResetHost(session.HostId);
        Replays.Store.ForgetHost(session.HostId);
        Trace("host {0} removed: {1}", session.HostId, reason);
    }

    /// <summary>
    /// A link that is not authorised gets only its secondary authentication request through. Until
    /// its token has been accepted, no other control, internal or gameplay message on it has any
    /// effect on the host.
    /// </summary>
    private void HandleHostMessage(HostSession session, NetworkConnectionBase link, MessageData message)
    {
        if (!session.Authorised(link))
        {
            if (message.MsgType == MessageType.Control && message.ObjectType == (int)ControlMessageId.CidAuthenticateSecondaryReq)
            {
                AuthoriseSecondary(session, link, message);
            }

            return;
        }

        switch (message.MsgType)
        {
            case MessageType.Control:
                HandleControl(session, link, message);
                break;
            case MessageType.Internal:
                HandleInternal(session, link, message);
                break;
            default:
                if (message.MsgType.IsGameplay())
                {
                    HandleGameplay(session, link, message);
                }

                break;
        }
    }

    /// <summary>
    /// The two links bring their request in different forms: KCP goes through Unwrap, which in
    /// gateway mode also demands a fresh time, while the lossy link's payload is the bare request
    /// in either mode.
    /// </summary>
    private void AuthoriseSecondary(HostSession session, NetworkConnectionBase link, MessageData message)
    {
        bool kcp = link.LinkType == NetworkType.KCP;
        byte[]? request = kcp
            ? Unwrap(link, message, ControlMessageId.CidAuthenticateSecondaryReq, true, session.HostId)
            : message.Data!.WrittenSpan.ToArray();
        if (request is null)
        {
            return;
        }

        // TryParse must stand first, since the request is null when it fails. The host id is
        // compared for KCP only.
        bool ok = TryParse(MsgSecondaryAuthReq.Parser, request, out MsgSecondaryAuthReq auth)
            && !m_options.RefuseSecondary
            && auth.LinkType == (int)link.LinkType
            && TokenAuthProvider.SameToken(auth.AuthToken, kcp ? session.KcpToken : session.UdpToken)
            && (!kcp || auth.HostId == session.HostId);
        // Without a TCP link the option has no effect, and the answer goes back over the link that
        // asked.
        NetworkConnectionBase answerLink = m_options.AnswerSecondaryOnTcp && session.Tcp is not null ? session.Tcp : link;
        SendControl(answerLink, ControlMessageId.CidAuthenticateSecondaryRsp, new MsgSecondaryAuthRsp { LinkType = (int)link.LinkType, Result = ok }, session.HostId);
        // The refused link stays in place, unauthorised, so a later request with the right token
        // can still pass.
        if (!ok)
        {
            Trace("host {0}: refused its {1} link", session.HostId, link.LinkType);
            return;
        }

        if (kcp)
        {
            session.KcpAuthorised = true;
        }
        else
        {
            session.UdpAuthorised = true;
        }

        // The relay finds its single-send targets through the host's connections, so the link is
        // entered only now that its token has been accepted.
        session.Host.AddConnection(link);
        link.SetConnectionId(new NetworkConnectionId(session.HostId, link.LinkType));
        if (link.LinkMonitor is not null)
        {
            link.LinkMonitor.SuspendPing = m_options.DisablePing;
        }

        if (session.SecondariesComplete && session.Host.Reconnecting)
        {
            session.Host.CompleteReconnect();
        }

        Trace("host {0}: {1} link authorised", session.HostId, link.LinkType);
    }

    /// <summary>
    /// A repeated secondary request can be answered with true unchecked, since HandleHostMessage
    /// lets only authorised links come this far.
    /// </summary>
    private void HandleControl(HostSession session, NetworkConnectionBase link, MessageData message)
    {
        switch ((ControlMessageId)message.ObjectType)
        {
            case ControlMessageId.CidAuthenticateSecondaryReq:
                // The lossy link repeats its request until an answer gets through.
                SendControl(link, ControlMessageId.CidAuthenticateSecondaryRsp, new MsgSecondaryAuthRsp { LinkType = (int)link.LinkType, Result = true }, session.HostId);
                break;
            case ControlMessageId.CidDisconnect:
                // Only a mark: the host's links are being walked right now, and AfterHostPass does
                // the removal.
                session.RemoveReason = "it disconnected";
                break;
            case ControlMessageId.CidClientPause:
                // CanReceive is false from here on, so the messages of the world and the town pass
                // this host by and are not stored up for it.
                session.Host.ClientIsPaused = true;
                Trace("host {0} paused", session.HostId);
                break;
            case ControlMessageId.CidClientUnpause:
                session.Host.ClientIsPaused = false;
                Trace("host {0} resumed", session.HostId);
                break;
            case ControlMessageId.CidClientPauseDisconnect:
                session.RemoveReason = "it was paused too long";
                break;
            case ControlMessageId.CidKeepaliveReq:
                // Parsed for the trace only; the answer goes out even when the request cannot be
                // read.
                if (TryParse(MsgKeepaliveReq.Parser, message.Data!.WrittenSpan, out MsgKeepaliveReq keepalive))
                {
                    Trace("host {0}: keepalive {1}", session.HostId, keepalive.KeepaliveAt);
                }

                SendControl(link, ControlMessageId.CidKeepaliveRsp, new MsgKeepaliveResp(), session.HostId);
                break;
        }
    }

    private void HandleInternal(HostSession session, NetworkConnectionBase link, MessageData message)
    {
        ReadOnlySpan<byte> payload = message.Data!.WrittenSpan;
        GameWorld world = m_world!;
        switch ((InternalMessageId)message.ObjectType)
        {
            case InternalMessageId.IidStateInitReq:
            case InternalMessageId.IidStateReinitReq:
            {
                // The lockstep service is asked first and may take the request over; the world's
                // state is sent only when it does not.
                if (m_lockstep!.HandleStateInit(session, message, world))
                {
                    break;
                }

                // Both requests carry only the sender's stamp, which the answer echoes.
                long timestamp = TryParse(MsgStateInitReq.Parser, payload, out MsgStateInitReq init) ? init.Timestamp : 0;
                bool reinit = message.ObjectType == (int)InternalMessageId.IidStateReinitReq;
                // Frame, snapshot and time left belong together: the world advances at the start
                // of Update, on this same thread, so no tick falls between reading them.
                var answer = new StateInitRsp(reinit, world.Frame, world.CurrentSnapshot(), null, world.TimeLeftInTickMs, false) { Timestamp = timestamp };
                SendInternal(session, answer, world.Frame);
                // Opened only after the answer has been sent, because CanReceive asks for this
                // flag: the host then gets no world result ahead of the state it applies to.
                session.Host.ExternalTrafficEnabled = true;
                Trace(
                    "host {0}: state {1} at frame {2} ({3} ms left in the tick, {4} objects)",
                    session.HostId,
                    reinit ? "reinitialized" : "initialized",
                    answer.StartFrame,
                    answer.DeltaTime,
                    answer.Snapshot?.ObjectCount ?? 0);
                break;
            }

            case InternalMessageId.IidSyncTimeReq:
            {
                long timestamp = TryParse(MsgSyncTimeReq.Parser, payload, out MsgSyncTimeReq sync) ? sync.Timestamp : 0;
                int frame = world.Frame;
                // A client at frame 120 with the server at 100 is told to reset its time; one at
                // the same frame or behind is not.
                bool reset = frame < message.Frame;
                if (reset)
                {
                    Trace("host {0}: its frame {1} is ahead of the server's {2}", session.HostId, message.Frame, frame);
                }

                SendInternal(session, new SyncTimeRsp { Timestamp = timestamp, ResetTime = reset }, frame);
                break;
            }

            case InternalMessageId.IidSnapshotCompareReq:
                AnswerSnapshotCompare(session, message, world);
                break;
        }
    }

    /// <summary>
    /// Answers every request it can read. When the server has no snapshot of the frame, the answer
    /// is a failed compare and the trace tells the reason.
    /// </summary>
    private void AnswerSnapshotCompare(HostSession session, MessageData message, GameWorld world)
    {
        if (!TryParse(MsgSnapshotCompareReq.Parser, message.Data!.WrittenSpan, out MsgSnapshotCompareReq request) || request.Snapshot is null)
        {
            Trace("host {0}: an unreadable snapshot compare request was ignored", session.HostId);
            return;
        }

        var theirs = new Snapshot(request.Snapshot);
        // Compared at the client's frame and not at the current one, as the server may have ticked
        // on since the client took its snapshot.
        Snapshot? mine = world.GetSnapshot(theirs.Frame);
        bool ok = false;
        if (mine is null)
        {
            Trace("host {0}: no server snapshot of frame {1} to compare with (next frame {2})", session.HostId, theirs.Frame, world.Frame);
        }
        else
        {
            // The objects decide; the clients' id counters need not follow the server's.
            ok = mine.DeepCompare(theirs, out List<SnapshotEntry> onlyMine, out List<SnapshotEntry> onlyTheirs, out List<(SnapshotEntry Mine, SnapshotEntry Other)> differ);
            if (!ok)
            {
                Trace("host {0}: snapshot of frame {1} differs: {2} objects only on the server, {3} only on the client, {4} with other state", session.HostId, theirs.Frame, onlyMine.Count, onlyTheirs.Count, differ.Count);
            }
        }

        SnapshotComparesAnswered++;
        SendInternal(session, new SnapshotCompareRsp(ok, theirs.Frame), world.Frame);
    }

    /// <summary>
    /// Replies go over TCP whichever link the request came by; without a TCP link the reply is
    /// dropped. The message is created and freed here.
    /// </summary>
    private static void SendInternal(HostSession session, Corvid.ObjectManager.ObjectBase answer, int frame)
    {
        MessageData reply = MessageData.CreatePooled(answer, MessageType.Internal, session.HostId, null);
        reply.Frame = frame;
        reply.HostId = session.HostId;
        session.Tcp?.SendPacket(reply);
        reply.Free();
    }

    /// <summary>
    /// True implies that Tcp is not null, and the callers that write Tcp! rely on it.
    /// </summary>
    private static bool CanReceive(HostSession target) =>
        target.Tcp is not null && !target.Host.Reconnecting && target.RemoveReason is null && target.Host.ExternalTrafficEnabled && !target.Host.ClientIsPaused;

    /// <summary>
    /// One message object goes to all receivers in turn and is not freed here, so it remains the
    /// caller's to release.
    /// </summary>
    private void SendWorldResult(MessageData result)
    {
        foreach (HostSession target in m_hosts.Values)
        {
            // A client of the town knows none of the toy world's object types.
            if (!CanReceive(target) || m_town!.HasPlayer(target.HostId))
            {
                continue;
            }

            target.Tcp!.SendPacket(result);
        }
    }

    /// <summary>
    /// Looks the host up again for each message; one for a host that is gone or cannot receive is
    /// dropped without a trace, and the message stays the caller's.
    /// </summary>
    private void SendTownMessage(int hostId, MessageData message)
    {
        if (m_hosts.TryGetValue(hostId, out HostSession? target) && CanReceive(target))
        {
            target.Tcp!.SendPacket(message);
        }
    }

    /// <summary>
    /// Offers the message in a fixed order to the replays, the prediction, the lockstep service,
    /// the world and the town. The first to take it ends the path, and only what none of them takes
    /// is relayed. Listeners of OnGameplayMessage see it before all of these.
    /// </summary>
    private void HandleGameplay(HostSession session, NetworkConnectionBase link, MessageData message)
    {
        // The sender is the host of the link, whatever the envelope claims.
        message.HostId = session.HostId;
        // Remembered now, because the relay below rewrites this field for each target.
        bool dual = message.DualKcpTcp != 0;
        if (m_dual.IsEnabled && !m_dual.ShouldForwardReceive(message))
        {
            DuplicatesDropped++;
            return;
        }

        GameplayReceived++;
        OnGameplayMessage?.Invoke(session.HostId, message);
        if (Replays.Handle(session, message))
        {
            return;
        }

        if (m_predict!.Handle(session, message) || m_lockstep!.HoldInput(session, message))
        {
            return;
        }

        if (message.MsgType == MessageType.Input && message.ObjectType == WorldInput.TypeId)
        {
            // Inputs of the world are the server's to apply; their effects go out as results.
            if (!m_world!.PostInput(session.HostId, message))
            {
                Trace("host {0}: an unreadable world input was ignored", session.HostId);
            }

            return;
        }

        if (message.MsgType == MessageType.Input && message.ObjectType == TownWire.MoveTypeId)
        {
            // The town's moves are the server's too: what each client sees of them goes out from the town's ticks.
            if (!m_town!.PostMove(session.HostId, message))
            {
                Trace("host {0}: an unreadable town move was ignored", session.HostId);
            }

            return;
        }

        if (!m_options.Relay)
        {
            return;
        }

        // Whichever copy of a pair came first, the message counts as dual-sent and not as one of
        // the link that happened to win.
        NetworkType arrival = dual ? NetworkType.DualKcpTcp : link.LinkType;
        foreach (HostSession target in m_hosts.Values)
        {
            if (target.Host.Reconnecting || target.RemoveReason is not null || !target.Host.CanSend(message, arrival, null))
            {
                continue;
            }

            // A pair goes only to a target whose KCP link is authorised; any other target gets the
            // message once, over TCP.
            if (arrival == NetworkType.DualKcpTcp && m_dual.ShouldDuplicate(message, arrival) && target.KcpAuthorised && target.Kcp is not null)
            {
                // The same message object serves both sends, so it has to be marked for one link,
                // sent, and then marked for the other. DualSent follows once per pair, after both.
                m_dual.ConfigureMessageForKCP(message);
                target.Kcp.SendPacket(message);
                m_dual.ConfigureMessageForTCP(message);
                target.Tcp?.SendPacket(message);
                m_dual.DualSent();
            }
            else
            {
                // The field may still hold the mark of the sender or of the pair sent to the
                // previous target; a message that travels alone must not look like half of a pair.
                message.DualKcpTcp = 0;
                // A message that came over KCP leaves over KCP, and so on for each type. A target
                // without such a link gets nothing.
                NetworkType single = arrival == NetworkType.DualKcpTcp ? NetworkType.TCP : arrival;
                target.Host.GetConnection(single)?.SendPacket(message);
            }
        }

        // Hands the message back to the loop that frees it without a mark left from the last
        // target.
        message.DualKcpTcp = 0;
    }

    /// <summary>
    /// A connection between its accept and its adoption or closing. Done says that a session has
    /// taken the link, Dead that it is to be closed; both are only set, not taken back, and
    /// UpdatePending acts on them.
    /// </summary>
    private sealed class PendingLink
    {
        public PendingLink(NetworkConnectionTcp link, IPAddress address, long acceptedAt)
        {
            Link = link;
            Address = address;
            AcceptedAt = acceptedAt;
        }

        public NetworkConnectionTcp Link { get; }

        public IPAddress Address { get; }

        /// <summary>
        /// A timestamp of the server's clock and not a time of day; it is meant for ElapsedMs.
        /// </summary>
        public long AcceptedAt { get; }

        public bool Done { get; set; }

        public bool Dead { get; set; }

        /// <summary>
        /// Settable because the handler closes over this object and so can be made only after it;
        /// AcceptConnections sets it before the link is first updated.
        /// </summary>
        public Action<NetworkConnectionId, NetError>? Handler { get; set; }
    }
}
