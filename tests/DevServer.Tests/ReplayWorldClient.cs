/*
 * Follows the server's world, records the session and notes a hash of all held objects whenever
 * the world clock object is updated. FixedUpdate only sends movement inputs; the state itself
 * comes from the server or, during playback, from the recording. OnClock files each hash under
 * live or replayed, so that a test can compare the two lists.
 */
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.Replay;
using DevServer.Game.World;

namespace DevServer.Tests;

/// <summary>A client of the server's world that records its session and keeps the hash of each server frame, live and replayed apart.</summary>
internal sealed class ReplayWorldClient : IUpdateControl
{
    public ReplayWorldClient()
    {
        Framework = new CorvidFramework();
        Framework.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldClock(), NetworkType.TCP);
        foreach (int type in new[] { WorldAvatar.TypeId, WorldBall.TypeId, WorldClock.TypeId })
        {
            Framework.RegisterResultResponseHandler(type, Params.CommandType.CreateObject, _ => { });
            Framework.RegisterResultResponseHandler(type, Params.CommandType.DestroyObject, _ => { });
            // Only the clock's update has work to do; the other handlers are empty.
            Framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, type == WorldClock.TypeId ? OnClock : _ => { });
        }

        Replays = new ReplayServiceClient(Framework);
        Framework.RegisterUpdateController(this);
        Framework.OnNotification += n => Notifications.Add(n.Id);
    }

    public CorvidFramework Framework { get; }

    public ReplayServiceClient Replays { get; }

    public List<NotificationId> Notifications { get; } = [];

    public List<(int Frame, ulong Hash)> Live { get; } = [];

    public List<(int Frame, ulong Hash)> Replayed { get; } = [];

    public bool Moving { get; set; } = true;

    public void Start(int port)
    {
        // Recording starts before the connection is made, so the recording covers the session from
        // its beginning.
        Framework.Start();
        Framework.StartRecording();
        Framework.NetworkClient!.ConnectToServer(["127.0.0.1:" + port], "dev", "tester", "secret");
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        int frame = Framework.Status.CurrentFrame;
        // An input goes out every fifth frame while Moving is set. Dy changes sign every 20
        // frames: 1 in frames 0 to 19, -1 in 20 to 39.
        if (Moving && frame % 5 == 0)
        {
            Framework.PostInput(new WorldInput { Dx = 1, Dy = (frame / 20) % 2 == 0 ? 1 : -1 });
        }
    }

    private void OnClock(ObjectBase clock)
    {
        // The frame number comes from the server's clock object, not from the client's own
        // counter, so the live and replayed entries for one server frame carry the same number.
        var entry = (((WorldClock)clock).Frame, WorldHash.Of(Framework.Core.ObjectManager.GetObjectList()));
        (Framework.Status.ReplayActive ? Replayed : Live).Add(entry);
    }
}
