/*
 * Joins the server's town as one player, reports its position and mirrors the avatars the server
 * sends. A test sets Position; FixedUpdate posts it when it has changed, and the result handlers
 * keep Seen current and log arrivals and departures in Events.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using CorvidGameplay.Town;

namespace DevServer.Tests;

/// <summary>A framework client of the server's town: it sends its player's position and keeps the avatars it was given.</summary>
internal sealed class TownTestClient : IUpdateControl
{
    /// <summary>
    /// The starting value matches no real position, so the first one is sent even at the origin.
    /// </summary>
    private (int X, int Z) m_sent = (int.MinValue, int.MinValue);

    /// <summary>
    /// moveLink chooses the transport for the player's moves only; avatars are registered for TCP
    /// either way.
    /// </summary>
    public TownTestClient(float x, float z, NetworkType moveLink = NetworkType.TCP)
    {
        Position = (x, z);
        Framework = new CorvidFramework();
        Framework.RegisterObjectType(new TownMove(), moveLink);
        Framework.RegisterObjectType(new TownAvatar(), NetworkType.TCP);
        Framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.CreateObject, o => Keep(o, "enter"));
        Framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.UpdateObject, o => Keep(o, "move"));
        Framework.RegisterResultResponseHandler(TownWire.AvatarTypeId, Params.CommandType.DestroyObject, o =>
        {
            Seen.Remove(o.ObjectId.Value);
            Events.Add("leave " + Name((TownAvatar)o));
        });
        Framework.RegisterUpdateController(this);
    }

    public CorvidFramework Framework { get; }

    public int HostId => Framework.Status.NetworkHostId;

    public (float X, float Z) Position { get; set; }

    /// <summary>The avatars held now, by object id.</summary>
    public Dictionary<int, (TownAvatarKind Kind, int Owner, int Number, int X, int Z)> Seen { get; } = [];

    public List<string> Events { get; } = [];

    /// <summary>
    /// Townsfolk are left out, and the owners are sorted so that a test can compare them with a
    /// fixed list.
    /// </summary>
    public IEnumerable<int> SeenPlayers => Seen.Values.Where(a => a.Kind == TownAvatarKind.Player).Select(a => a.Owner).Order();

    public void Start(int port)
    {
        Framework.Start();
        Framework.NetworkClient!.ConnectToServer(["127.0.0.1:" + port], "dev", "tester", "secret");
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        // Positions are compared in whole millimetres, so a change that converts to the same
        // numbers sends nothing. Before the state has been initialised nothing is sent or
        // remembered, and the position goes out afterwards.
        var now = (TownWire.ToMillimetres(Position.X), TownWire.ToMillimetres(Position.Z));
        if (!Framework.Status.StateInitComplete || now == m_sent)
        {
            return;
        }

        m_sent = now;
        Framework.PostInput(new TownMove { X = now.Item1, Z = now.Item2, Heading = 9000 });
    }

    /// <summary>
    /// Players are named by owner and townsfolk by number, as in "player 3" or "townsfolk 12".
    /// </summary>
    private static string Name(TownAvatar a) => (a.Kind == TownAvatarKind.Player ? "player " : "townsfolk ") + (a.Kind == TownAvatarKind.Player ? a.Owner : a.Number);

    /// <summary>
    /// Creation and update both overwrite the entry for the object id, but only creation is logged,
    /// so movement does not fill Events.
    /// </summary>
    private void Keep(ObjectBase obj, string what)
    {
        var a = (TownAvatar)obj;
        Seen[obj.ObjectId.Value] = (a.Kind, a.Owner, a.Number, a.X, a.Z);
        if (what == "enter")
        {
            Events.Add("enter " + Name(a));
        }
    }
}
