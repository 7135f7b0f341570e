using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using DevServer.Hosting;
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using netutils;

namespace DevServer.Gate;

/// <summary>
/// The stream gate on 127.0.0.1: 4-byte little-endian frames of TLV packets or RawPackets (answered in the form
/// they came in), the gate handshake with its "x-gate-" metadata, refusals by scenario, a stickiness cookie, and
/// the version-service and entry-point requests. Each connection is served on its own task; a malformed packet is
/// dropped with a log line, a frame that cannot be one closes that connection, and nothing a client sends stops
/// the gate. A connection that does not deliver its handshake within the handshake time-out, or its next frame
/// within the idle time-out, is closed; connections past the limit, in total or from one address, are refused; and a
/// frame body takes memory only as its bytes arrive (pooled, given back on close), so slow or hostile clients cannot
/// hold the gate's memory or its places.
/// </summary>
public sealed class GateServer : IDevService
{
    private const string KeyCookie = "x-gate-stickiness-cookie";

    private readonly BackendSettings m_settings;
    private readonly TokenStore m_tokens;
    private readonly TextWriter? m_log;
    private readonly PayloadCodec m_codec;
    private readonly ReplyFlags m_flags;
    private readonly ConcurrentDictionary<int, TcpClient> m_clients = new();
    private readonly Dictionary<IPAddress, int> m_perAddress = new();
    private readonly CancellationTokenSource m_stop = new();
    private TcpListener? m_listener;
    private int m_nextClient;
    private int m_handshakes;
    private int m_versionRequests;
    private int m_droppedPackets;
    private int m_closedForBadFrames;
    private int m_closedIdle;
    private int m_closedWithoutHandshake;
    private int m_refusedConnections;
    private long m_bufferedBytes;

    public GateServer(BackendSettings settings, TokenStore tokens, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(tokens);
        m_settings = settings;
        m_tokens = tokens;
        m_log = log;
        m_codec = new PayloadCodec(settings.PayloadKeyBytes());
        m_flags = new ReplyFlags(settings);
    }

    public string Name => "Gate";

    public GateScenario Scenario { get; } = new();

    /// <summary>The port bound (useful when the settings asked for 0, a free one).</summary>
    public int Port { get; private set; }

    /// <summary>When set, the login answer's Waymark follows the port this gate really listens on (a picked one too).</summary>
    public bool WaymarkFollowsPort { get; set; }

    public int Handshakes => Volatile.Read(ref m_handshakes);

    public int VersionRequests => Volatile.Read(ref m_versionRequests);

    public int DroppedPackets => Volatile.Read(ref m_droppedPackets);

    public int ClosedForBadFrames => Volatile.Read(ref m_closedForBadFrames);

    public int ClosedIdle => Volatile.Read(ref m_closedIdle);

    public int ClosedWithoutHandshake => Volatile.Read(ref m_closedWithoutHandshake);

    /// <summary>Connections refused as they were accepted: past the limit in total or from their address.</summary>
    public int RefusedConnections => Volatile.Read(ref m_refusedConnections);

    /// <summary>Bytes of frame buffers the connections hold now.</summary>
    public long BufferedBytes => Interlocked.Read(ref m_bufferedBytes);

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => m_clients.Count;

    public IReadOnlyList<string> Start()
    {
        m_listener = new TcpListener(IPAddress.Loopback, m_settings.GatePort);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        if (WaymarkFollowsPort)
            m_settings.WaymarkUrl = m_settings.Host + ":" + Port;
        _ = Task.Run(AcceptLoopAsync);
        return [$"stream gate on tcp://{m_settings.Host}:{Port} (payload key {(m_codec.HasKey ? "set" : "not set")}, auth {(m_settings.RequireAuth ? "required" : "optional")})"];
    }

    public void Update()
    {
    }

    public void Stop()
    {
        m_stop.Cancel();
        m_listener?.Stop();
        foreach (var client in m_clients.Values)
            client.Dispose();
        m_clients.Clear();
    }

    private void Log(string line) => ServiceLog.Write(m_log, "Gate", line);

    private async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener!.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var id = Interlocked.Increment(ref m_nextClient);
            IPAddress address;
            try
            {
                address = ((IPEndPoint)client.Client.RemoteEndPoint!).Address;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Gone before it could be counted.
                client.Dispose();
                continue;
            }
            var refusal = TakePlace(address);
            if (refusal is not null)
            {
                Interlocked.Increment(ref m_refusedConnections);
                Log($"connection {id} from {address}: refused, {refusal}.");
                client.Dispose();
                continue;
            }
            m_clients[id] = client;
            _ = Task.Run(() => ServeAsync(id, client, address));
        }
    }

    // Only the accept loop takes places, so the counts it checks cannot grow under it; closing connections give
    // theirs back at any time.
    private string? TakePlace(IPAddress address)
    {
        if (m_clients.Count >= Math.Max(1, m_settings.GateMaxConnections))
            return $"the gate already holds {m_clients.Count} connections";
        lock (m_perAddress)
        {
            var held = m_perAddress.GetValueOrDefault(address);
            if (held >= Math.Max(1, m_settings.GateMaxConnectionsPerAddress))
                return $"the address already holds {held} connections";
            m_perAddress[address] = held + 1;
        }
        return null;
    }

    private void GivePlace(IPAddress address)
    {
        lock (m_perAddress)
        {
            var held = m_perAddress.GetValueOrDefault(address) - 1;
            if (held > 0)
                m_perAddress[address] = held;
            else
                m_perAddress.Remove(address);
        }
    }

    private async Task ServeAsync(int id, TcpClient client, IPAddress address)
    {
        var session = new Session();
        var body = new FrameBuffer(this);
        var idleSeconds = m_settings.GateIdleTimeoutSeconds;
        var handshakeSeconds = m_settings.GateHandshakeTimeoutSeconds;
        // Until a whole handshake has come, reads also end at its deadline: a silent connection holds its place
        // for seconds, not for the idle time-out.
        var handshakeBy = Environment.TickCount64 + handshakeSeconds * 1000L;
        var waitIsHandshake = false;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var head = new byte[4];
            while (!m_stop.IsCancellationRequested)
            {
                // The next whole frame must arrive in time, however its bytes are spread.
                TimeSpan? wait = idleSeconds > 0 ? TimeSpan.FromSeconds(idleSeconds) : null;
                waitIsHandshake = false;
                if (!session.Opened && handshakeSeconds > 0)
                {
                    var left = TimeSpan.FromMilliseconds(Math.Max(0, handshakeBy - Environment.TickCount64));
                    if (wait is null || left <= wait)
                        (wait, waitIsHandshake) = (left, true);
                }
                if (!idle.TryReset())
                    break;
                if (wait is { } time)
                    idle.CancelAfter(time);
                if (!await ReadExactlyAsync(stream, head, idle.Token).ConfigureAwait(false))
                    break;
                var length = BinaryPrimitives.ReadInt32LittleEndian(head);
                if (length < 0 || length > m_settings.MaxFrameLength)
                {
                    Interlocked.Increment(ref m_closedForBadFrames);
                    Log($"connection {id}: a frame of {length} bytes can never be a packet; closing the connection.");
                    break;
                }
                if (!await body.ReadAsync(stream, length, idle.Token).ConfigureAwait(false))
                    break;
                WirePacket packet;
                try
                {
                    packet = PacketFormat.Read(body.Frame, m_codec);
                }
                catch (InvalidDataException e)
                {
                    Interlocked.Increment(ref m_droppedPackets);
                    Log($"connection {id}: dropped a malformed packet: {e.Message}");
                    continue;
                }
                finally
                {
                    // The packet holds copies of what it needs: an idle connection keeps no frame buffer.
                    body.Dispose();
                }
                var (reply, isHandshake) = Handle(id, session, packet);
                if (reply is null)
                    continue;
                await SendAsync(stream, reply, isHandshake).ConfigureAwait(false);
                if (session.CloseNow)
                {
                    Log($"connection {id}: closing after the handshake, as the scenario asks.");
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !m_stop.IsCancellationRequested && waitIsHandshake)
        {
            Interlocked.Increment(ref m_closedWithoutHandshake);
            Log($"connection {id}: no handshake within {handshakeSeconds} s; closing the connection.");
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !m_stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref m_closedIdle);
            Log($"connection {id}: no whole frame within {idleSeconds} s; closing the connection.");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // The frame buffer and the address's place go back before the connection leaves the count: whoever
            // sees no open connections sees none of their memory or places either.
            body.Dispose();
            GivePlace(address);
            m_clients.TryRemove(id, out _);
            client.Dispose();
        }
    }

    private static async Task<bool> ReadExactlyAsync(NetworkStream stream, byte[] buffer, CancellationToken token)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    private async Task SendAsync(NetworkStream stream, WirePacket reply, bool isHandshake)
    {
        var delay = Scenario.ReplyDelayMs;
        if (delay > 0)
            await Task.Delay(delay, m_stop.Token).ConfigureAwait(false);
        byte[] body;
        // A malformed answer: the TLV head of a packet cut off after five bytes.
        if (Scenario.MalformedReplies && !isHandshake)
            body = [0xCC, 0x01, 0x20, 0x00, 0x01];
        else
            body = PacketFormat.Write(reply, m_codec, m_flags);
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        await stream.WriteAsync(frame, m_stop.Token).ConfigureAwait(false);
    }

    private (WirePacket? Reply, bool IsHandshake) Handle(int id, Session session, WirePacket packet)
    {
        var answers = new List<WireMessage>();
        var metadata = new Dictionary<string, string>();
        foreach (var message in packet.Messages)
        {
            if (message.Uri == Handshake.Descriptor.FullName)
            {
                var answer = HandleHandshake(id, session, packet, message, metadata);
                if (answer is null)
                    return (null, true);
                answers.Add(answer);
                continue;
            }
            // The entry point is asked over a plain connection; everything else needs the handshake first.
            if (!session.HandshakeDone && message.Uri != EntryPointRequest.Descriptor.FullName)
            {
                answers.Add(Error(message, (int)netutils.ErrorCode.TokenCheckError, "the handshake must come first"));
                continue;
            }
            answers.Add(HandleRequest(session, message));
        }
        if (answers.Count == 0)
            return (null, false);
        var isHandshakeReply = packet.Messages.Count == 1 && packet.Messages[0].Uri == Handshake.Descriptor.FullName;
        if (!isHandshakeReply && Scenario.TakeDrop())
        {
            Log($"connection {id}: dropped the answer to packet {packet.Sequence}, as the scenario asks.");
            return (null, false);
        }
        if (!isHandshakeReply && Scenario.AnnounceResVersion)
        {
            metadata["resversion"] = m_settings.ResVersionNum;
            metadata["channel"] = m_settings.Channel;
            metadata["resmd5"] = m_settings.ResVersion;
            metadata["resext"] = m_settings.ResExt;
        }
        return (new WirePacket { Tlv = packet.Tlv, Sequence = packet.Sequence, Metadata = metadata, Messages = answers }, isHandshakeReply);
    }

    private WireMessage? HandleHandshake(int id, Session session, WirePacket packet, WireMessage message, Dictionary<string, string> replyMeta)
    {
        Interlocked.Increment(ref m_handshakes);
        if (Scenario.SilentHandshake)
        {
            // The client waits for its own time-out; the gate does not end the connection first.
            session.Opened = true;
            Log($"connection {id}: leaving the handshake unanswered, as the scenario asks.");
            return null;
        }
        Handshake handshake;
        try
        {
            handshake = Handshake.Parser.ParseFrom(message.Body);
        }
        catch (InvalidProtocolBufferException)
        {
            return Error(message, (int)netutils.ErrorCode.PacketParsedError, "the handshake does not parse");
        }
        // A whole handshake, even one refused below: the connection stays open for the client's next step.
        session.Opened = true;
        var meta = packet.Metadata;
        var version = meta.GetValueOrDefault("x-gate-client-ver", string.Empty);
        var channel = meta.GetValueOrDefault("x-gate-channel", string.Empty);
        HandshakeResp resp;
        if (Scenario.RefuseDesc is { } desc)
        {
            resp = new HandshakeResp { Code = GErrorCode.GserviceUnavailable, Desc = desc };
            if (desc == "Maintenance")
            {
                replyMeta["maintenance_url_pattern"] = Scenario.MaintenanceUrlPattern ?? m_settings.NoticeUrl + "/maintenance/{0}";
            }
            else if (desc == "ForceUpdate")
            {
                replyMeta["version"] = Scenario.ForceUpdateVersion;
                replyMeta["url_package"] = Scenario.PackageUrl;
                replyMeta["url_store"] = Scenario.StoreUrl;
                replyMeta["url_desc"] = Scenario.DescUrl ?? m_settings.NoticeUrl;
                replyMeta["title_desc"] = Scenario.TitleDesc;
            }
        }
        else if (Scenario.RefuseCode is { } code)
        {
            resp = new HandshakeResp { Code = code, Desc = "refused" };
        }
        else if (string.IsNullOrEmpty(version) || string.IsNullOrEmpty(channel))
        {
            resp = new HandshakeResp { Code = GErrorCode.GnotFound, Desc = "x-gate-client-ver and x-gate-channel are required" };
        }
        else if (m_settings.RequireAuth && !IsAuthorized(meta.GetValueOrDefault("auth")))
        {
            resp = new HandshakeResp { Code = GErrorCode.Gunauthorized, Desc = "the auth metadata holds no valid token" };
        }
        else
        {
            resp = new HandshakeResp { Code = GErrorCode.Gsuccess };
            session.HandshakeDone = true;
            session.CloseNow = Scenario.CloseAfterHandshake;
            var cookie = meta.GetValueOrDefault(KeyCookie);
            replyMeta[KeyCookie] = string.IsNullOrEmpty(cookie) ? "gate-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant() : cookie;
        }
        Log($"connection {id}: handshake {handshake.Cmd} from client {version} on channel {channel}: {resp.Code} {resp.Desc}");
        return new WireMessage(HandshakeResp.Descriptor.FullName, message.Passthrough, resp.ToByteArray());
    }

    // "auth" is the Base64 of a RawPacket whose first message is an Authorize with the access token.
    private bool IsAuthorized(string? auth)
    {
        if (string.IsNullOrEmpty(auth))
            return false;
        try
        {
            var packet = RawPacket.Parser.ParseFrom(Convert.FromBase64String(auth));
            if (packet.RawAny.Count == 0 || packet.RawAny[0].Uri != Authorize.Descriptor.FullName)
                return false;
            return m_tokens.IsValid(Authorize.Parser.ParseFrom(packet.RawAny[0].Raw).AccessToken);
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            return false;
        }
    }

    private WireMessage HandleRequest(Session session, WireMessage message)
    {
        try
        {
            if (message.Uri == GetResourceVersionRequest.Descriptor.FullName)
            {
                Interlocked.Increment(ref m_versionRequests);
                var request = GetResourceVersionRequest.Parser.ParseFrom(message.Body);
                if (Scenario.VersionErrorCode is { } code)
                    return Error(message, code, "version service refused", logic: true);
                var response = new GetResourceVersionResponse
                {
                    DataVersion = m_settings.DataVersion,
                    ResourceDetail = new ResourceVersionInfo
                    {
                        Channel = string.IsNullOrEmpty(request.Channel) ? m_settings.Channel : request.Channel,
                        MD5 = Scenario.InvalidVersionAnswer ? string.Empty : m_settings.ResVersion,
                        Version = m_settings.ResVersionNum,
                        Ext = m_settings.ResExt,
                    },
                };
                return new WireMessage(GetResourceVersionResponse.Descriptor.FullName, message.Passthrough, response.ToByteArray());
            }
            if (message.Uri == EntryPointRequest.Descriptor.FullName)
            {
                Interlocked.Increment(ref m_versionRequests);
                EntryPointRequest.Parser.ParseFrom(message.Body);
                // A plain connection opens with its entry-point request instead of a handshake.
                session.Opened = true;
                if (Scenario.VersionErrorCode is { } code)
                {
                    var refusal = new ErrorResponse { Code = code, Message = "entry point refused", Data = ByteString.CopyFromUtf8(m_settings.WaymarkId), LogicException = true };
                    return new WireMessage(ErrorResponse.Descriptor.FullName, message.Passthrough, refusal.ToByteArray());
                }
                var response = new EntryPointResponse
                {
                    WaymarkId = m_settings.WaymarkId,
                    ResourceDetail = new VersionDetail
                    {
                        DataVersion = m_settings.DataVersion,
                        AndroidVersion = new VersionInfo { Md5 = Scenario.InvalidVersionAnswer ? string.Empty : m_settings.ResVersion, Version = m_settings.ResVersionNum },
                    },
                };
                return new WireMessage(EntryPointResponse.Descriptor.FullName, message.Passthrough, response.ToByteArray());
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return Error(message, (int)netutils.ErrorCode.PacketParsedError, "the request does not parse");
        }
        return Error(message, (int)netutils.ErrorCode.NotImplement, "the gate does not serve " + message.Uri);
    }

    private static WireMessage Error(WireMessage request, int code, string text, bool logic = false) =>
        new(ErrorResponse.Descriptor.FullName, request.Passthrough, new ErrorResponse { Code = code, Message = text, LogicException = logic }.ToByteArray());

    /// <summary>
    /// A connection's frame body: grows from a small pooled buffer as bytes really arrive, so a frame announced at
    /// the limit but never sent costs next to nothing; the buffer goes back to the pool once the frame is read and
    /// when the connection closes.
    /// </summary>
    private sealed class FrameBuffer(GateServer owner) : IDisposable
    {
        private const int InitialSize = 4096;
        private byte[] m_buffer = [];
        private int m_length;

        public ReadOnlySpan<byte> Frame => m_buffer.AsSpan(0, m_length);

        public async Task<bool> ReadAsync(NetworkStream stream, int length, CancellationToken token)
        {
            m_length = 0;
            while (m_length < length)
            {
                if (m_length == m_buffer.Length)
                    Grow(Math.Min(length, Math.Max(InitialSize, m_buffer.Length * 2)));
                var n = await stream.ReadAsync(m_buffer.AsMemory(m_length, Math.Min(length, m_buffer.Length) - m_length), token).ConfigureAwait(false);
                if (n == 0)
                    return false;
                m_length += n;
            }
            return true;
        }

        public void Dispose()
        {
            Give();
            m_buffer = [];
            m_length = 0;
        }

        private void Grow(int size)
        {
            var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            Interlocked.Add(ref owner.m_bufferedBytes, bigger.Length);
            m_buffer.AsSpan(0, m_length).CopyTo(bigger);
            Give();
            m_buffer = bigger;
        }

        private void Give()
        {
            if (m_buffer.Length == 0)
                return;
            Interlocked.Add(ref owner.m_bufferedBytes, -m_buffer.Length);
            System.Buffers.ArrayPool<byte>.Shared.Return(m_buffer);
        }
    }

    private sealed class Session
    {
        // A whole handshake (or an entry-point request) came: the handshake deadline no longer applies.
        public bool Opened;
        public bool HandshakeDone;
        public bool CloseNow;
    }
}
