using System.Globalization;
using Bonsai;
using Corvid;
using Corvid.MessageControl;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using CorvidGameplay.Orthogonal.Core;
using CorvidGameplay.Town;

namespace DevServer.Game.Town;

/// <summary>
/// The game server's shared town: every player that sends a <see cref="TownMove"/> and every one of the townsfolk is
/// an entity of one area-of-interest engine, and each client is sent only the avatars its player sees — created
/// when they come into sight, updated as they move, destroyed when they go out of it. The townsfolk walk on the
/// server under behaviour trees read from the town's content.
/// </summary>
/// <remarks>Single-threaded, like the server. Ticks run on the server's clock every <see cref="TickMs"/>.</remarks>
public sealed class TownWorld : IDisposable
{
    public const int TickMs = 50;
    private const int MaxCatchUpTicks = 10;

    private readonly TimeProvider m_clock;
    private readonly Aoi m_aoi;
    private readonly Dictionary<int, TownPlayer> m_players = [];
    private readonly List<Townsfolk> m_townsfolk = [];
    private readonly Dictionary<GameId, TownAvatar> m_avatars = [];
    private readonly HashSet<GameId> m_moved = [];
    private readonly List<GameId> m_scratch = [];
    private readonly FixedStepClock m_treeClock = new(TickMs / 1000f);
    private readonly Action<string>? m_trace;
    private long m_startedAt;
    private long m_ticks;
    private int m_nextObjectId = 2;
    private int m_seqNum;

    public TownWorld(TownContent content, TimeProvider? clock = null, Action<string>? trace = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        m_clock = clock ?? TimeProvider.System;
        m_trace = trace;
        m_startedAt = m_clock.GetTimestamp();
        m_aoi = new Aoi(AoiConfig.New(
            AoiConfig.WithName("town"),
            AoiConfig.WithDefaultMinRadius(Math.Min(10, content.InterestRadius)),
            AoiConfig.WithGoOutOffset(content.GoOutOffset),
            AoiConfig.WithInitEntityCountPools(32),
            // Who sees whom is read back from the engine's watch sets once per tick, so the reports need no work.
            AoiConfig.WithReplicateObjectsFunc(static (_, _, _) => { }),
            AoiConfig.WithReplicateObjectToClientsFunc(static (_, _, _) => { }),
            AoiConfig.WithDeReplicateObjectsFunc(static (_, _, _) => { }),
            AoiConfig.WithDeReplicateFromClientsFunc(static (_, _, _) => { })));
        foreach (string problem in content.Problems)
        {
            Log("error: " + problem);
        }

        TownNodes.Register();
        int number = 1;
        foreach (TownsfolkDefinition definition in content.Townsfolk)
        {
            AddTownsfolk(definition, number++);
        }

        Log(string.Format(CultureInfo.InvariantCulture, "{0} townsfolk walking, interest radius {1} m", m_townsfolk.Count(t => t.Tree is not null), content.InterestRadius));
    }

    /// <summary>Every message for one host, in order; the envelope is only lent.</summary>
    public event Action<int, MessageData>? OnSend;

    public TownContent Content { get; }

    public IReadOnlyList<Townsfolk> Townsfolk => m_townsfolk;

    public IReadOnlyCollection<int> Players => m_players.Keys;

    /// <summary>Whether a host may be sent the town's messages now; without it every host may.</summary>
    public Func<int, bool>? CanSend { get; set; }

    /// <summary>The server's frame number stamped on the messages.</summary>
    public Func<int>? Frame { get; set; }

    public IAoi Interest => m_aoi;

    public bool HasPlayer(int hostId) => m_players.ContainsKey(hostId);

    /// <summary>The avatars the host's client has been sent and not yet told to drop: (owner, number) pairs.</summary>
    public IReadOnlyList<(int Owner, int Number)> SentTo(int hostId) =>
        m_players.TryGetValue(hostId, out TownPlayer? player)
            ? player.Sent.Select(id => (m_avatars[id].Owner, m_avatars[id].Number)).Order().ToList()
            : [];

    /// <summary>A player's position: its first one puts it into the town. An input that does not parse is refused with false.</summary>
    public bool PostMove(int hostId, MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var move = new TownMove();
        try
        {
            move.Deserialize(message.Data ?? new ByteBufferWriter<byte>(0));
        }
        catch (FormatException)
        {
            return false;
        }

        Move(hostId, TownWire.ToMetres(move.X), TownWire.ToMetres(move.Z), move.Heading / 100f);
        return true;
    }

    /// <summary>Places a host's player (metres, degrees); the first call makes it enter.</summary>
    public void Move(int hostId, float x, float z, float heading)
    {
        if (!m_players.TryGetValue(hostId, out TownPlayer? player))
        {
            var id = new GameId(hostId, 1);
            var avatar = new TownAvatar { ObjectId = NextObjectId(), Kind = TownAvatarKind.Player, Owner = hostId, Number = 1, Colour = hostId };
            Place(avatar, x, z, heading);
            if (!m_aoi.Enter(id, LocalityEntity.EntityTypeEnum.PlayerEtity, x, z, Content.InterestRadius, 0, AoiSyncType.ALL))
            {
                Log(string.Format(CultureInfo.InvariantCulture, "error: host {0} could not enter the town", hostId));
                return;
            }

            player = new TownPlayer(hostId, id);
            m_players.Add(hostId, player);
            m_avatars.Add(id, avatar);
            Log(string.Format(CultureInfo.InvariantCulture, "host {0} entered at {1:0.0}, {2:0.0}", hostId, x, z));
            return;
        }

        TownAvatar mine = m_avatars[player.GameId];
        if (Place(mine, x, z, heading))
        {
            m_aoi.Move(player.GameId, x, z);
            m_moved.Add(player.GameId);
        }
    }

    /// <summary>A player left: it leaves the engine, and the clients that saw it drop it on the next tick.</summary>
    public void RemoveHost(int hostId)
    {
        if (!m_players.Remove(hostId, out TownPlayer? player))
        {
            return;
        }

        m_aoi.Leave(player.GameId, AoiSyncType.ALL);
        m_avatars.Remove(player.GameId);
        m_moved.Remove(player.GameId);
        Log(string.Format(CultureInfo.InvariantCulture, "host {0} left", hostId));
    }

    /// <summary>Runs every tick that is due.</summary>
    public void Advance()
    {
        double elapsed = m_clock.GetElapsedTime(m_startedAt).TotalMilliseconds;
        long due = (long)(elapsed / TickMs);

        // After a stall (a debugger, a starved machine) the town skips ahead rather than sending every missed tick at once.
        if (due - m_ticks > MaxCatchUpTicks)
        {
            m_ticks = due - MaxCatchUpTicks;
        }

        while (m_ticks < due)
        {
            Tick();
        }
    }

    /// <summary>One tick: the townsfolk's trees, then each client's view brought up to date.</summary>
    public void Tick()
    {
        m_ticks++;
        foreach (Townsfolk folk in m_townsfolk)
        {
            if (folk.Runner is not { } runner)
            {
                continue;
            }

            runner.Tick();
            TownAvatar avatar = m_avatars[folk.GameId];
            if (Place(avatar, folk.Position.X, folk.Position.Y, folk.Heading))
            {
                m_aoi.Move(folk.GameId, folk.Position.X, folk.Position.Y);
                m_moved.Add(folk.GameId);
            }
        }

        foreach (TownPlayer player in m_players.Values)
        {
            if (CanSend is null || CanSend(player.HostId))
            {
                Replicate(player);
            }
        }

        m_moved.Clear();
    }

    public void Dispose() => m_aoi.Dispose();

    private void AddTownsfolk(TownsfolkDefinition definition, int number)
    {
        BehaviourTree? tree = null;
        if (!Content.Trees.TryGetValue(definition.Tree, out string? text))
        {
            Log(string.Format(CultureInfo.InvariantCulture, "error: townsfolk {0}: there is no tree \"{1}\"; {0} stands still", definition.Name, definition.Tree));
        }
        else
        {
            try
            {
                tree = BehaviourTreeJson.Read(text);
            }
            catch (BehaviourTreeFormatException e)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "error: townsfolk {0}: the tree \"{1}\" is not usable: {2}; {0} stands still", definition.Name, definition.Tree, e.Message));
            }
        }

        var folk = new Townsfolk(definition, number, tree);
        if (tree is not null)
        {
            folk.Runner = new TreeRunner(tree, m_treeClock);
        }

        var avatar = new TownAvatar { ObjectId = NextObjectId(), Kind = TownAvatarKind.Townsfolk, Owner = 0, Number = number, Colour = definition.Colour };
        Place(avatar, folk.Position.X, folk.Position.Y, folk.Heading);
        if (!m_aoi.Enter(folk.GameId, LocalityEntity.EntityTypeEnum.ObjectEntity, folk.Position.X, folk.Position.Y, 0, 0, AoiSyncType.ALL))
        {
            Log("error: townsfolk " + definition.Name + " could not enter the town");
            return;
        }

        m_townsfolk.Add(folk);
        m_avatars.Add(folk.GameId, avatar);
    }

    // The sets of who this player watches, compared with what its client holds: the difference is what to send.
    private void Replicate(TownPlayer player)
    {
        int frame = Frame?.Invoke() ?? (int)m_ticks;
        m_scratch.Clear();
        foreach (GameId seen in m_aoi.GetPassiveWatchers(player.GameId))
        {
            if (m_avatars.ContainsKey(seen))
            {
                m_scratch.Add(seen);
            }
        }

        foreach (GameId gone in player.Sent.Where(id => !m_scratch.Contains(id)).ToList())
        {
            player.Sent.Remove(gone);
            player.Departed.Remove(gone, out ObjectId? objectId);
            TownAvatar? avatar = m_avatars.GetValueOrDefault(gone);
            var farewell = new TownAvatar { ObjectId = avatar?.ObjectId ?? objectId ?? ObjectId.NullObjectId };
            if (avatar is not null)
            {
                Copy(avatar, farewell);
            }

            Send(player.HostId, farewell, MessageType.DestroyObject, frame);
        }

        foreach (GameId seen in m_scratch)
        {
            TownAvatar avatar = m_avatars[seen];
            if (player.Sent.Add(seen))
            {
                player.Departed[seen] = avatar.ObjectId;
                Send(player.HostId, avatar, MessageType.CreateObject, frame);
            }
            else if (m_moved.Contains(seen))
            {
                Send(player.HostId, avatar, MessageType.UpdateObject, frame);
            }
        }
    }

    private static void Copy(TownAvatar from, TownAvatar to)
    {
        to.Kind = from.Kind;
        to.Owner = from.Owner;
        to.Number = from.Number;
        to.Colour = from.Colour;
        to.X = from.X;
        to.Z = from.Z;
        to.Heading = from.Heading;
    }

    private static bool Place(TownAvatar avatar, float x, float z, float heading)
    {
        int mx = TownWire.ToMillimetres(x), mz = TownWire.ToMillimetres(z), h = TownWire.ToCentidegrees(heading);
        if (mx == avatar.X && mz == avatar.Z && h == avatar.Heading)
        {
            return false;
        }

        avatar.X = mx;
        avatar.Z = mz;
        avatar.Heading = h;
        return true;
    }

    private ObjectId NextObjectId()
    {
        // Even, as the server's own objects are.
        ObjectId id = ObjectId.Create(m_nextObjectId);
        m_nextObjectId += 2;
        return id;
    }

    private void Send(int hostId, TownAvatar avatar, MessageType type, int frame)
    {
        MessageData message = MessageData.CreatePooled(avatar, type, -2, null);
        message.Frame = frame;
        message.SeqNum = ++m_seqNum;
        try
        {
            OnSend?.Invoke(hostId, message);
        }
        finally
        {
            message.Free();
        }
    }

    private void Log(string text)
    {
        if (m_trace is { } trace)
        {
            trace(text);
        }
        else
        {
            DLog.Log("TownWorld: " + text);
        }
    }

    private sealed class TownPlayer
    {
        public TownPlayer(int hostId, GameId gameId)
        {
            HostId = hostId;
            GameId = gameId;
        }

        public int HostId { get; }

        public GameId GameId { get; }

        /// <summary>The avatars its client holds.</summary>
        public HashSet<GameId> Sent { get; } = [];

        /// <summary>The object id each sent avatar had, so a drop can name an avatar that no longer exists.</summary>
        public Dictionary<GameId, ObjectId> Departed { get; } = [];
    }
}
