/*
 * Runs one recorded session through its whole life: play live, upload the recording, replay it
 * from the server and return to the live world. The ReplayWorldClient keeps live and replayed
 * frame hashes in separate lists, and the test requires them to be equal. PumpWorldUntil drives
 * client and server in turn on the test's own clock.
 */
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Network;
using Corvid.Proto;
using Corvid.Replay;
using DevServer.Game.Replay;

namespace DevServer.Tests;

/// <summary>The game server's replay service: a recorded session uploaded in pieces and played back from slices over loopback.</summary>
public sealed class ReplayServiceTests : GameServerTestBase, IDisposable
{
    private const float StepMsWorld = 10;

    private readonly WorldTestTimebase m_timebase = new();
    private ReplayWorldClient? m_client;

    /// <summary>
    /// These settings are shared by the process and must be in place before the server and the
    /// client are created.
    /// </summary>
    public ReplayServiceTests()
    {
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.UseSnapshotForStateInit = true;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        Params.Instance.EnableReplayRecording = true;
        Params.Instance.EnableReplayPlayback = true;
        DTime.RegisterTimebase(m_timebase);
    }

    public new void Dispose()
    {
        m_client?.Framework.Stop();
        base.Dispose();
    }

    [Fact]
    public void A_recorded_session_is_stored_on_the_server_and_replays_from_its_slices_to_the_same_hashes()
    {
        StartServer();
        var client = new ReplayWorldClient();
        // The field lets PumpWorldUntil update the client and Dispose stop it, even after a failed
        // assertion.
        m_client = client;
        client.Start(Server.Port);
        Assert.True(PumpWorldUntil(() => client.Live.Count > 700, 4000), "the world did not run");
        client.Framework.StopRecording();
        ReplayStream stream = client.Framework.GetReplayData();
        // The recording must be long, because the test later expects playback to take at least two
        // slices.
        Assert.InRange(stream.Messages.Count, 1001, 5000);

        var answers = new List<ReplayInfo>();
        client.Replays.OnInfo += answers.Add;
        client.Replays.Upload("session-1", stream);
        Assert.True(PumpWorldUntil(() => answers.Count == 1), "the upload was not answered");
        Assert.Equal((ReplayResult.Ok, stream.Messages.Count), ((ReplayResult)answers[0].Result, answers[0].MessageCount));
        Assert.True(ReplayStreamWrapper.Wrap(stream, 0).GetNumFrags(ReplayServiceClient.UploadPieceBytes) >= 1);

        // Copied before playback, because the live list grows again once the replay has ended.
        List<(int, ulong)> live = [.. client.Live];
        client.Replays.Play("session-1");
        Assert.True(PumpWorldUntil(() => client.Notifications.Contains(NotificationId.ReplayComplete), 4000), "the replay did not end");

        Assert.Equal(live, client.Replayed);
        Assert.True(Server.Replays.SlicesServed >= 2, Server.Replays.SlicesServed + " slices served");
        // Equal counts show that each slice the server handed out reached the client.
        Assert.Equal(Server.Replays.SlicesServed, client.Replays.SlicesReceived);
        Assert.Single(client.Notifications, n => n == NotificationId.ReplayStarted);

        // Back in the live world, the client asks the server for its state again and follows it.
        int frames = client.Live.Count;
        Assert.True(PumpWorldUntil(() => client.Live.Count > frames + 20), "the live world did not resume");
        Assert.DoesNotContain(Sink.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so success on the
    /// final step still counts. The default 1500 steps of 10 ms allow 15 seconds of test time; the
    /// 1 ms sleep gives the loopback sockets real time to deliver.
    /// </summary>
    private bool PumpWorldUntil(Func<bool> done, int maxSteps = 1500)
    {
        for (int i = 0; i < maxSteps && !done(); i++)
        {
            Clock.AdvanceMs(StepMsWorld);
            m_timebase.NextDeltaMs = StepMsWorld;
            Thread.Sleep(1);
            m_client!.Framework.Update();
            Server.Update();
        }

        return done();
    }
}
