/*
 * Gathers state-initialization requests until the configured number of hosts has asked, then
 * answers them together with one shared snapshot and start frame. HandleStateInit does the
 * gathering and, through Answer, replies and opens each host's traffic. Separately, HoldInput
 * queues clones of the delayed host's inputs, and Update, which has to be called regularly, sends
 * those that have come due. Stop drops whatever is still waiting or held.
 */
using System.Globalization;
using Corvid;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using DevServer.Game.World;
using Google.Protobuf;

namespace DevServer.Game.Lockstep;

/// <summary>
/// The game server's part in lockstep play: it starts a session's hosts together on one frame (their start
/// snapshot holds a <see cref="LockstepSession"/>) and relays one host's inputs late when told to, so that the
/// others have to roll back. The relay itself, with the sender's host id stamped, is the server's.
/// </summary>
public sealed class LockstepService
{
    private readonly LockstepOptions m_options;
    private readonly TimeProvider m_clock;
    private readonly Func<IEnumerable<HostSession>> m_hosts;
    private readonly Action<string> m_trace;
    /// <summary>
    /// One entry per host that asked before the start, with the timestamp and request kind its
    /// answer must repeat.
    /// </summary>
    private readonly List<(HostSession Session, long Timestamp, bool Reinit)> m_waiting = [];
    /// <summary>
    /// Owns its input clones: each must be freed once, by Update after sending or by Stop.
    /// </summary>
    private readonly List<(long Due, MessageData Input)> m_held = [];
    private readonly ObjectMgr m_store = new();
    /// <summary>
    /// Null until the session starts; from then on it also marks the session as running, and later
    /// requests are answered from it at once.
    /// </summary>
    private Snapshot? m_session;

    public LockstepService(LockstepOptions options, TimeProvider clock, Func<IEnumerable<HostSession>> hosts, Action<string> trace)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_options = options;
        m_clock = clock;
        m_hosts = hosts;
        m_trace = trace;
        // The type is registered before HandleStateInit asks the store to create an object by its
        // TypeId.
        m_store.RegisterObjectType(new LockstepSession(), NetworkType.TCP);
    }

    /// <summary>The frame the session started on; -1 before.</summary>
    public int SessionStartFrame { get; private set; } = -1;

    /// <summary>Inputs held back so far.</summary>
    public int InputsDelayed { get; private set; }

    public IEnumerable<string> Describe()
    {
        if (m_options.Hosts > 0)
        {
            yield return string.Format(CultureInfo.InvariantCulture, "lockstep: sessions of {0} hosts start together", m_options.Hosts);
        }

        if (m_options.DelayHost >= 0 || m_options.DelayPlayer is not null)
        {
            // The player id wins in this text when both switches are set, although a host matching
            // either one is delayed.
            yield return string.Format(CultureInfo.InvariantCulture, "lockstep: inputs of {0} relayed {1} ticks late", m_options.DelayPlayer is { } player ? "player " + player : "host " + m_options.DelayHost, m_options.DelayFrames);
        }
    }

    /// <summary>Takes a state-initialization request over while sessions are on; false leaves it to the server.</summary>
    public bool HandleStateInit(HostSession session, MessageData message, GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(world);
        if (m_options.Hosts <= 0)
        {
            return false;
        }

        long timestamp = Parse(message.Data!.WrittenSpan);
        bool reinit = message.ObjectType == (int)InternalMessageId.IidStateReinitReq;
        if (m_session is not null)
        {
            m_trace(string.Format(CultureInfo.InvariantCulture, "lockstep: host {0} joined the session that started at frame {1}; it will not be in step", session.HostId, SessionStartFrame));
            Answer(session, timestamp, reinit, world);
            return true;
        }

        // A host that asks again replaces its earlier entry and is counted once: with two hosts
        // wanted, host 1 asking twice still leaves the count at 1.
        m_waiting.RemoveAll(w => w.Session.HostId == session.HostId);
        m_waiting.Add((session, timestamp, reinit));
        if (m_waiting.Count < m_options.Hosts)
        {
            m_trace(string.Format(CultureInfo.InvariantCulture, "lockstep: host {0} waits for the session ({1} of {2})", session.HostId, m_waiting.Count, m_options.Hosts));
            return true;
        }

        SessionStartFrame = world.Frame;
        var start = (LockstepSession)m_store.CreateObject(LockstepSession.TypeId, GameId.NullId, 0, (Corvid.Utility.Buffer.ByteBufferWriter<byte>?)null)!;
        start.StartFrame = SessionStartFrame;
        start.Players = m_waiting.Count;
        m_store.AddObject(start);
        // The session object must be in the store by now to be part of the snapshot. The snapshot
        // is numbered one frame before the start: a world at frame 120 gives start frame 120 and
        // snapshot frame 119.
        m_session = new SnapshotMgr(m_store).CreateExplicitSnapshot(SessionStartFrame - 1);
        m_trace(string.Format(CultureInfo.InvariantCulture, "lockstep: session of {0} hosts starts at frame {1}", m_waiting.Count, SessionStartFrame));
        foreach ((HostSession waiting, long stamp, bool again) in m_waiting)
        {
            // A host may have been marked for removal or have lost its TCP link while it waited;
            // it gets no answer.
            if (waiting.RemoveReason is null && waiting.Tcp is not null)
            {
                Answer(waiting, stamp, again, world);
            }
        }

        m_waiting.Clear();
        return true;
    }

    /// <summary>Holds an input of the delayed host back; false lets the server relay it now.</summary>
    public bool HoldInput(HostSession session, MessageData message)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Input || !m_options.Delays(session))
        {
            return false;
        }

        // The clone outlives this call, and the changes below leave the caller's message
        // untouched.
        MessageData copy = message.Clone();
        copy.HostId = session.HostId;
        copy.DualKcpTcp = 0;
        // Turns ticks into clock units: 3 ticks of 50 ms on a clock of 10,000,000 units a second
        // give 3 * 50 * 10,000 = 1,500,000 units, or 150 ms. Max keeps a frame time of zero from
        // cancelling the delay.
        long due = m_clock.GetTimestamp() + (long)(m_options.DelayFrames * Math.Max(1, Params.Instance.FrameTimeMs) * (m_clock.TimestampFrequency / 1000.0));
        m_held.Add((due, copy));
        InputsDelayed++;
        return true;
    }

    /// <summary>Relays the held inputs that are due, in the order they came.</summary>
    public void Update()
    {
        if (m_held.Count == 0)
        {
            return;
        }

        long now = m_clock.GetTimestamp();
        int released = 0;
        // Stops at the first input not yet due, so a later one cannot overtake it, whatever its
        // own due time.
        while (released < m_held.Count && m_held[released].Due <= now)
        {
            MessageData input = m_held[released].Input;
            foreach (HostSession target in m_hosts())
            {
                // Eligibility is checked at release, not when the input was held, so hosts that
                // left or are reconnecting by now are passed over.
                if (target.Tcp is null || target.Host.Reconnecting || target.RemoveReason is not null || !target.Host.CanSend(input, NetworkType.TCP, null))
                {
                    continue;
                }

                target.Tcp.SendPacket(input);
            }

            // Freed only after the loop, since all targets are sent the same message.
            input.Free();
            released++;
        }

        m_held.RemoveRange(0, released);
    }

    public void Stop()
    {
        foreach ((long _, MessageData input) in m_held)
        {
            input.Free();
        }

        m_held.Clear();
        m_waiting.Clear();
    }

    /// <summary>
    /// A malformed request yields timestamp 0 instead of an exception, so its host still takes part
    /// in the session.
    /// </summary>
    private static long Parse(ReadOnlySpan<byte> payload)
    {
        try
        {
            return MsgStateInitReq.Parser.ParseFrom(payload).Timestamp;
        }
        catch (InvalidProtocolBufferException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Relies on the session's snapshot and start frame being set already. The request's timestamp
    /// goes back unchanged, and the host's external traffic is switched on only after the reply was
    /// passed to its TCP link.
    /// </summary>
    private void Answer(HostSession session, long timestamp, bool reinit, GameWorld world)
    {
        var answer = new StateInitRsp(reinit, SessionStartFrame, m_session, null, world.TimeLeftInTickMs, false) { Timestamp = timestamp };
        MessageData reply = MessageData.CreatePooled(answer, MessageType.Internal, session.HostId, null);
        reply.Frame = SessionStartFrame;
        reply.HostId = session.HostId;
        session.Tcp?.SendPacket(reply);
        reply.Free();
        session.Host.ExternalTrafficEnabled = true;
    }
}
