/*
 * Checks that a lockstep session ends in the same state whether or not one host's inputs arrive
 * late. Play runs a server and two LockstepTestClients in one thread, stepping the server clock
 * and the client timebase together, and returns one state hash per game frame. The test calls it
 * once on time and once with host 2 held back three frames, then compares the two runs.
 */
using Corvid;
using Corvid.Core;
using DevServer.Game;
using DevServer.Game.Lockstep;

namespace DevServer.Tests;

public sealed class LockstepLoopbackTests : GameServerTestBase, IDisposable
{
    private const int Frames = 150;
    private const float PumpMs = 10;

    private readonly WorldTestTimebase m_timebase = new();
    private readonly List<LockstepTestClient> m_clients = [];

    /// <summary>
    /// Params.Instance and DTime are shared by the process, so they are set here, before a server
    /// or client starts.
    /// </summary>
    public LockstepLoopbackTests()
    {
        Params.Instance.RoutingMode = Params.FRouteType.Lockstep;
        Params.Instance.UseSnapshotForStateInit = true;
        Params.Instance.EnableSnapshotMgr = true;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        DTime.RegisterTimebase(m_timebase);
    }

    /// <summary>
    /// Naming IDisposable again on the class makes this method the one called through the
    /// interface. The clients stop before the base class cleans up.
    /// </summary>
    public new void Dispose()
    {
        StopClients();
        base.Dispose();
    }

    [Fact]
    public void Two_clients_over_loopback_with_one_host_three_ticks_late_hash_every_frame_like_the_on_time_run()
    {
        Dictionary<int, ulong> onTime = Play(new LockstepOptions { Hosts = 2 }, out int onTimeRollbacks);
        Assert.Equal(0, onTimeRollbacks);

        Dictionary<int, ulong> late = Play(new LockstepOptions { Hosts = 2, DelayHost = 2, DelayFrames = 3 }, out int lateRollbacks);

        // Without this check the comparison could pass although the delay had never disturbed a
        // prediction.
        Assert.True(lateRollbacks > 10, "the late host's moves should have forced rollbacks");
        Assert.Equal(Enumerable.Range(0, Frames).Select(f => onTime[f]), Enumerable.Range(0, Frames).Select(f => late[f]));
    }

    /// <summary>A session of two clients on a fresh server; the first client's hashes, checked against the second's.</summary>
    private Dictionary<int, ulong> Play(LockstepOptions options, out int rollbacks)
    {
        // On the second call the earlier session is still running and has to end first.
        if (m_clients.Count > 0)
        {
            StopClients();
            Server.Stop();
        }

        GameServer server = StartServer(new GameServerOptions { Lockstep = options });
        var a = new LockstepTestClient(0);
        var b = new LockstepTestClient(1);
        m_clients.AddRange([a, b]);
        a.Start(server.Port);
        b.Start(server.Port);
        // Both clients run 20 frames past the compared range, which leaves room for late moves to
        // re-run frames and overwrite their hashes. The 5000 steps of 10 ms cap a stuck session at
        // 50 seconds of test time.
        for (int i = 0; i < 5000 && (a.GameFrame < Frames + 20 || b.GameFrame < Frames + 20); i++)
        {
            Clock.AdvanceMs(PumpMs);
            m_timebase.NextDeltaMs = PumpMs;
            Thread.Sleep(1);
            a.Framework.Update();
            b.Framework.Update();
            server.Update();
        }

        Assert.True(a.GameFrame >= Frames && b.GameFrame >= Frames, "the session did not run its frames");
        Assert.Equal(Enumerable.Range(0, Frames).Select(f => a.Hashes[f]), Enumerable.Range(0, Frames).Select(f => b.Hashes[f]));
        rollbacks = a.Rollbacks + b.Rollbacks;
        return a.Hashes;
    }

    private void StopClients()
    {
        foreach (LockstepTestClient client in m_clients)
        {
            client.Framework.Stop();
        }

        m_clients.Clear();
    }
}
