/*
 * Drives a predicting client through PredictivePeer and checks how the router settles stored
 * predictions against the server's results. Each test builds a peer, creates the counter or posts
 * an object itself, then either plays rounds in which echoes come back or hands a single message
 * straight to the provider. The outcome is read from the router's counts of confirmations and
 * corrections, the store's statistics and the errors gathered by the test base.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.MessageControl.MessageStore;
using Corvid.ObjectManager;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Predictive;

public sealed class PredictiveTests : CoreTestBase
{
    [Fact]
    public void Matching_echoes_confirm_the_predictions_and_the_store_empties()
    {
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1));
        peer.CreateCounter();
        Play(peer, 40);
        // With no new inputs, the six further rounds only let echoes under way arrive; otherwise a
        // fresh prediction could still be stored when the counts are read.
        peer.InputEvery = int.MaxValue;
        Play(peer, 6);

        Assert.Equal(peer.ServerValue, peer.ClientValue);
        Assert.Equal(0, peer.Router.Corrections);
        Assert.Equal(peer.Inputs, peer.Router.Confirmations);
        EventStoreStats stats = peer.Router.GetStoreInfo();
        Assert.Equal((0, 0), (stats.NumResultFrames, stats.TotalResultEvents));
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_facade_reports_the_event_store_statistics_of_the_router_and_zeros_without_a_store()
    {
        // The seven-round delay leaves predictions unanswered after 20 rounds, so the two sets of
        // statistics are compared on non-zero numbers.
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1)) { EchoDelayRounds = 7 };
        peer.CreateCounter();
        Play(peer, 20);

        EventStoreStats store = peer.Router.Store.GetStoreInfo();
        EventStoreStats facade = peer.Framework.GetEventStoreInfo();
        Assert.True(store.TotalResultEvents > 0, "echoes under way should keep predictions in the store");
        Assert.Equal(
            (store.NumInputFrames, store.NumResultFrames, store.TotalResultEvents, store.InputHeadFrame, store.InputTailFrame, store.ResultHeadFrame, store.ResultTailFrame),
            (facade.NumInputFrames, facade.NumResultFrames, facade.TotalResultEvents, facade.InputHeadFrame, facade.InputTailFrame, facade.ResultHeadFrame, facade.ResultTailFrame));
        peer.Framework.Stop();

        // The array is filled before the loop starts, so both frameworks exist while the first is
        // queried; the client one is not even started.
        foreach (CorvidFramework other in new[] { Framework(Params.FConfig.Local, Params.FRouteType.Lockstep), Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, new FakeNetworkProvider(), start: false) })
        {
            EventStoreStats none = other.GetEventStoreInfo();
            Assert.Equal((0, 0, 0, 0, 0, 0, 0), (none.NumInputFrames, none.NumResultFrames, none.TotalResultEvents, none.InputHeadFrame, none.InputTailFrame, none.ResultHeadFrame, none.ResultTailFrame));
            other.Stop();
        }
    }

    [Fact]
    public void A_mismatch_takes_the_servers_result_and_the_later_predictions_are_corrected_without_a_cascade()
    {
        // The echo of the mismatched input takes seven rounds, so later predictions already build
        // on the wrong value by then.
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1)) { MismatchAt = 3, EchoDelayRounds = 7 };
        peer.CreateCounter();
        Play(peer, 60);
        peer.InputEvery = int.MaxValue;
        Play(peer, 10);

        // Several predictions were on their way when the bonus came back; each was corrected, none mismatched again.
        Assert.Equal(peer.ServerValue, peer.ClientValue);
        // Adjusting the later predictions does not count as a correction: they still end as
        // confirmations, hence Inputs - 1 below.
        Assert.Equal(1, peer.Router.Corrections);
        Assert.Equal(peer.Inputs - 1, peer.Router.Confirmations);
        Assert.Equal(0, peer.Router.GetStoreInfo().TotalResultEvents);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_store_stays_bounded_over_ten_thousand_ticks_with_two_hosts_and_lost_echoes()
    {
        // A prediction whose echo is lost is never answered, so only eviction can remove it; the
        // last assertion checks that eviction took place.
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1)) { InputEvery = 1, DropEvery = 97 };
        peer.CreateCounter();
        int most = 0;
        int mostEvents = 0;
        for (int tick = 0; tick < 10_000; tick++)
        {
            // The other host's result, as the server relays it.
            MessageData remote = Result(MessageType.UpdateObject, PredictivePeer.CounterId * 2, tick, tick);
            remote.HostId = 2;
            remote.SeqNum = tick + 1;
            peer.Provider.Receive(remote);
            peer.Round(f => Step(f));
            EventStoreStats stats = peer.Router.GetStoreInfo();
            most = Math.Max(most, Math.Max(stats.NumResultFrames, stats.NumInputFrames));
            mostEvents = Math.Max(mostEvents, stats.TotalResultEvents);
        }

        // Two frames of slack are allowed above the store's limit, and three events per frame. The
        // lower limit of 1 fails the test if the store was never used.
        int bound = EventStore.DefaultMaxFrames + 2;
        Assert.InRange(most, 1, bound);
        Assert.InRange(mostEvents, 1, bound * 3);
        Assert.True(peer.Router.Store.EvictedFrames > 0);
    }

    [Fact]
    public void Remote_results_are_applied_under_the_servers_id_and_local_objects_from_the_network_are_refused()
    {
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1));
        peer.CreateCounter();
        Assert.Equal(0, peer.ClientValue);

        // The odd raw id 3 counts as a local object and is refused, whereas the counter is
        // addressed elsewhere by the even CounterId * 2.
        peer.Provider.Receive(Result(MessageType.UpdateObject, 3, 1));

        Assert.Contains(Errors(), e => e.Contains("HandleNetPacket with local object not allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_result_without_a_stored_prediction_is_still_applied_after_two_errors()
    {
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1));
        peer.CreateCounter();
        MessageData stray = Result(MessageType.UpdateObject, PredictivePeer.CounterId * 2, 42, 0);
        // Host 1 is the peer itself, so the result is taken for an echo of its own; no prediction
        // carries number 777, and both the lookup and the comparison fail.
        stray.HostId = 1;
        stray.SeqNum = 777;

        peer.Provider.Receive(stray);

        Assert.Equal(42, peer.ClientValue);
        Assert.Equal(1, peer.Router.Corrections);
        Assert.Contains(Errors(), e => e.Contains("Event compare failed, event with sequence number 777", StringComparison.Ordinal));
        Assert.Contains(Errors(), e => e.Contains("GetCompareData failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mispredicted_create_is_corrected_on_the_predicted_object_instead_of_making_a_second_one()
    {
        var peer = new PredictivePeer(new FakeNetworkProvider(hostId: 1));
        peer.Framework.PostResult(TestObject.Make(5), Params.CommandType.CreateObject);
        Step(peer.Framework);
        // Both Single calls also assert that one frame with one event is stored. Its sequence
        // number and frame go into the server's message, which is how the two are matched.
        EventStoreEntry predicted = peer.Router.Store.GetRollbackResults(0).Single().EventList.Single();

        MessageData server = MessageData.CreatePooled(TestObject.Make(6), MessageType.CreateObject, -1, null);
        server.ObjectId = ObjectId.Create(900);
        (server.SeqNum, server.HostId, server.Frame) = (predicted.SeqNum, 1, predicted.Frame);
        peer.Provider.Receive(server);

        ObjectBase only = Assert.Single(peer.Framework.Core.ObjectManager.GetObjectList());
        // The object keeps its predicted id, not the server's 900, and only its value moves from 5
        // to 6.
        Assert.Equal((predicted.Event.ObjectId, 6), (only.ObjectId, ((TestObject)only).Value));
        Assert.Equal(1, peer.Router.Corrections);
    }

    private void Play(PredictivePeer peer, int rounds)
    {
        for (int r = 0; r < rounds; r++)
        {
            peer.Round(f => Step(f));
        }
    }
}
