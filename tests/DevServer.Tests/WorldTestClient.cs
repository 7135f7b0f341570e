/*
 * Joins a full framework client to the server's world and records what the tests compare. The
 * constructor registers the object types and handlers before Start connects. From then on the
 * framework's updates drive everything: FixedUpdate posts input, creations fill Created, and each
 * clock update adds a hash.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.World;

namespace DevServer.Tests;

/// <summary>A framework client of the server's world: it moves its square every fifth frame and hashes each server frame it completes.</summary>
internal sealed class WorldTestClient : IUpdateControl
{
    public WorldTestClient()
    {
        Framework = new CorvidFramework();
        Framework.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldClock(), NetworkType.TCP);
        foreach (int type in new[] { WorldAvatar.TypeId, WorldBall.TypeId, WorldClock.TypeId })
        {
            Framework.RegisterResultResponseHandler(type, Params.CommandType.CreateObject, o => Created.Add((o.ObjectId.Value, Framework.Status.StateInitComplete)));
            Framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, type == WorldClock.TypeId ? OnClock : _ => { });
        }

        Framework.RegisterUpdateController(this);
    }

    public CorvidFramework Framework { get; }

    /// <summary>Object ids as created, with whether state initialization had completed (false: from the snapshot).</summary>
    public List<(int Id, bool AfterInit)> Created { get; } = [];

    public Dictionary<int, ulong> Hashes { get; } = [];

    public bool Moving { get; set; } = true;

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
        int frame = Framework.Status.CurrentFrame;
        if (Moving && frame % 5 == 0)
        {
            int host = Framework.Status.NetworkHostId;
            // Host 1 moves by +1 in x and any other host by -1. The y direction flips every 20
            // frames: +1 for frames 0 to 19, -1 for 20 to 39.
            Framework.PostInput(new WorldInput { Dx = host == 1 ? 1 : -1, Dy = (frame / 20) % 2 == 0 ? 1 : -1 });
        }
    }

    /// <summary>
    /// The clock's update marks the frame as complete. Keying by the clock's own frame, not the
    /// client's, lets hashes of different clients be matched.
    /// </summary>
    private void OnClock(ObjectBase clock) =>
        Hashes[((WorldClock)clock).Frame] = WorldHash.Of(Framework.Core.ObjectManager.GetObjectList());
}
