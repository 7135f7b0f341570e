/*
 * Follows messages through MessageRouter and the routers behind it, from a post on the framework
 * or an envelope raised by FakeNetworkProvider to the handlers, the object store or the wire.
 * Local play delivers in the posting call, a client sends inputs and waits for the server's
 * results, and a plain server configuration gets a stub. The wire cases work on MessageData alone,
 * and the snapshot case calls ProcessSnapshot directly. The Framework helper supplies TestObject
 * as type 7 on a TCP link; OtherObject, type 8, is unknown unless a case registers it.
 */
using System.Buffers;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

public sealed class RouterTests : CoreTestBase
{
    [Fact]
    public void Local_play_hands_direct_messages_inputs_and_results_to_the_handlers_in_the_same_call()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        var seen = new List<string>();
        framework.RegisterDirectMessageHandler(TestObject.TypeId, o => seen.Add("direct " + ((TestObject)o).Value));
        framework.RegisterInputResponseHandler(TestObject.TypeId, o => seen.Add("input " + ((TestObject)o).Value));
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => seen.Add("create " + o.ObjectId.Value));
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.UpdateObject, o => seen.Add("update " + ((TestObject)o).Value));
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.DestroyObject, o => seen.Add("destroy " + o.ObjectId.Value));

        framework.PostDirectMessage(TestObject.Make(1));
        framework.PostInput(TestObject.Make(2));
        framework.PostResult(TestObject.Make(3), Params.CommandType.CreateObject);
        // ObjectId.Create(1) is raw id 2, the id the create just assigned, which is why the list
        // shows "create 2" and "destroy 2".
        framework.PostResult(new TestObject { ObjectId = ObjectId.Create(1), Value = 4 }, Params.CommandType.UpdateObject);
        framework.PostResult(new TestObject { ObjectId = ObjectId.Create(1) }, Params.CommandType.DestroyObject);

        // Nothing steps the framework before this check, so every handler must have run inside its
        // own post call.
        Assert.Equal(["direct 1", "input 2", "create 2", "update 4", "destroy 2"], seen);
        Assert.False(framework.ContainsObject(ObjectId.Create(1)));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Client/server routes an input inside PostInput. Lockstep holds it until the next update, and
    /// manual batching holds it in either case until the host ends the batch.
    /// </summary>
    [Theory]
    [InlineData(Params.FRouteType.ClientServer, false, 1)]
    [InlineData(Params.FRouteType.Lockstep, false, 0)]
    [InlineData(Params.FRouteType.ClientServer, true, 0)]
    public void Inputs_are_routed_at_once_unless_the_mode_or_the_host_batches_them(Params.FRouteType mode, bool manual, int atOnce)
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, mode);
        var inputs = new List<int>();
        framework.RegisterInputResponseHandler(TestObject.TypeId, o => inputs.Add(((TestObject)o).Value));
        if (manual)
        {
            framework.BeginManualInputBatching();
        }

        framework.PostInput(TestObject.Make(1));
        Assert.Equal(atOnce, inputs.Count);
        Step(framework);
        framework.PostInput(TestObject.Make(2));
        Step(framework);
        if (manual)
        {
            // Two steps have passed and both inputs are still held, so time alone does not release
            // a manual batch.
            Assert.Empty(inputs);
            framework.EndManualInputBatching();
            // Ending the batch is followed by one more step, which routes the held inputs in the
            // order they were posted.
            Step(framework);
        }

        Assert.Equal([1, 2], inputs);
    }

    [Fact]
    public void A_client_sends_its_inputs_two_frames_ahead_and_applies_nothing_itself()
    {
        var provider = new FakeNetworkProvider(hostId: 3);
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        var handled = 0;
        framework.RegisterInputResponseHandler(TestObject.TypeId, _ => handled++);
        // The input's target frame is counted from the current frame, so 10 here becomes 12 on the
        // envelope.
        framework.Core.FrameController.Start(10, 0);

        framework.PostInput(TestObject.Make(5));

        (MessageData sent, NetworkType link) = Assert.Single(provider.Sent);
        // Sequence number 1 is the first one given out. Host id 3 is written by the provider while
        // sending.
        Assert.Equal((MessageType.Input, 12, 1, 3, NetworkType.TCP), (sent.MsgType, sent.Frame, sent.SeqNum, sent.HostId, link));
        // The client must wait for the server's result. Handling the input here as well would
        // apply it twice.
        Assert.Equal(0, handled);
    }

    [Fact]
    public void A_client_applies_server_results_with_the_server_ids_and_local_ones_as_local_objects()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        var created = new List<int>();
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => created.Add(o.ObjectId.Value));
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.UpdateObject, _ => { });

        provider.Receive(Result(MessageType.CreateObject, 40, 1));
        provider.Receive(Result(MessageType.UpdateObject, 40, 9));
        // Raw id 7 is a local id. The object is not stored under it but under raw id 3, so a
        // sender's local ids cannot collide with those of this client.
        provider.Receive(Result(MessageType.CreateObject, 7, 2));

        Assert.Equal([40, 3], created);
        Assert.Equal(9, ((TestObject)framework.GetObject(ObjectId.CreateRaw(40))!).Value);
        Assert.True(ObjectId.CreateRaw(3).IsLocal && framework.ContainsObject(ObjectId.CreateRaw(3)));
    }

    [Fact]
    public void A_client_refuses_to_produce_networked_results_and_drops_local_results_of_networked_types()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        // A link type of None marks a type as local only. It is what lets its local result pass
        // while the one of the TCP type is dropped.
        framework.RegisterObjectType(new OtherObject(), NetworkType.None);
        var created = new List<int>();
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => created.Add(o.Type));
        framework.RegisterResultResponseHandler(OtherObject.TypeId, Params.CommandType.CreateObject, o => created.Add(o.Type));
        // Without a started frame controller the facade would suppress these posts as not
        // initialized, and they would never reach the router checks.
        framework.Core.FrameController.Start(0, 0);

        framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);
        framework.PostResultLocal(TestObject.Make(2), Params.CommandType.CreateObject);
        framework.PostResultLocal(new OtherObject(), Params.CommandType.CreateObject);

        Assert.Equal([OtherObject.TypeId], created);
        Assert.Empty(provider.Sent);
        Assert.Contains("error:RouterClientServer_Client: ProcessResultMessage called.  This should never be called on the client in client/server mode.", Sink.Lines);
        Assert.Contains("warn:MessageRouter.RouteResultMessageInternal: Attempt to send local message with invalid link type TCP.  Message dropped.", Sink.Lines);
    }

    [Fact]
    public void Refusals_are_logged_and_change_nothing()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        int first = 0;
        framework.RegisterDirectMessageHandler(TestObject.TypeId, _ => first++);
        // Registration keeps the first handler. This one throws, so a replaced or added handler
        // would show up at once.
        framework.RegisterDirectMessageHandler(TestObject.TypeId, _ => throw new InvalidOperationException("second handler"));
        framework.RegisterResultResponseHandler(TestObject.TypeId, (Params.CommandType)4, _ => { });

        framework.PostDirectMessage(TestObject.Make(1));
        // Type 8 is not registered, so it has no link type and the router cannot choose a way to
        // send it.
        framework.PostDirectMessage(new OtherObject());
        // No create handler exists, because the registration with command type 4 was refused. The
        // result is then dropped and nothing enters the store.
        framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);

        Assert.Equal(1, first);
        Assert.Contains("warn:MessageRouter: Attempt to add direct response handler for message type 7 which is already registered.  Handler registration ignored.", Sink.Lines);
        Assert.Contains("warn:CorvidFramework.RegisterResultResponseHandler: Attempt to register object of type 7 with invalid command type 4.  Registration ignored.", Sink.Lines);
        Assert.Contains("error:MessageRouter.RouteDirectMessage: invalid network link type for object of type 8.  Message dropped.", Sink.Lines);
        Assert.Contains("warn:MessageRouter.ResultResponseRelay: No result response handler registered for command type CreateObject and object type 7", Sink.Lines);
        Assert.Equal(0, framework.Core.ObjectManager.Count);
    }

    [Fact]
    public void Received_direct_messages_of_unregistered_types_are_dropped_and_handler_failures_are_caught()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        framework.RegisterDirectMessageHandler(TestObject.TypeId, _ => throw new InvalidOperationException("host bug"));
        // The client never registered type 8, so this envelope must be dropped before any handler
        // lookup matters.
        MessageData stranger = MessageData.CreatePooled(new OtherObject(), MessageType.Direct, -2, null);
        MessageData direct = MessageData.CreatePooled(TestObject.Make(1), MessageType.Direct, -2, null);

        provider.Receive(stranger);
        provider.Receive(direct);

        Assert.Contains("log:MessageRouter.HandleNetPacket: Invalid network link type for object type 8, id [0 (not local)].  Message dropped.", Sink.Lines);
        // The handler's exception ends in the log with its message and does not leave Receive, so
        // one faulty handler cannot stop the delivery of later packets.
        Assert.Contains(Errors(), l => l.StartsWith("error:MessageRouter.HandleNetPacket: Invalid network message data 7", StringComparison.Ordinal) && l.Contains("host bug", StringComparison.Ordinal));
    }

    [Fact]
    public void Direct_messages_reach_the_wire_in_the_eleven_field_form_without_their_destinations()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);

        framework.PostDirectMessage(TestObject.Make(1));
        framework.PostDirectMessage(TestObject.Make(2), 3);
        framework.PostDirectMessage(TestObject.Make(3), [4, 300]);
        // An explicit -1 with an empty list is the same as naming no destination.
        framework.PostDirectMessage(TestObject.Make(4), -1, []);

        List<MessageData> sent = provider.Sent.Select(s => s.Message).ToList();
        Assert.Equal(4, sent.Count);
        foreach (MessageData message in sent)
        {
            byte[] bytes = message.Serialize()!;
            Assert.Equal(message.GetSerializedSize(), bytes.Length);
            // Joins the two presence bytes into one number, 7 bits from the first, and requires
            // bits 11 and up to be clear. For 0x83 0x01 that is 3 + 128 = 131, and shifting by 11
            // gives 0; 0x83 0x11 gives 2179, and the shift leaves 1.
            Assert.Equal(0, ((bytes[1] & 0x7F) | (bytes[2] << 7)) >> 11);
            MessageData read = MessageData.CreateFromBytes(bytes, bytes.Length)!;
            // The receiver sees no destination: the single host reads as -1 and the list as null,
            // whatever the sender had set.
            Assert.Equal((MessageType.Direct, -1, (List<int>?)null), (read.MsgType, read.SendToHostSingle, read.SendToHostList));
            Assert.Equal(message.Data!.WrittenSpan.ToArray(), read.Data!.WrittenSpan.ToArray());
            read.Free();
        }
    }

    [Fact]
    public void A_direct_message_to_one_host_is_the_header_and_the_payload_only()
    {
        MessageData message = MessageData.CreateControlMessage(100, new MsgDisconnect(), 2);
        message.MsgType = MessageType.Direct;
        // Both kinds of destination are set on purpose, and neither may appear in the bytes below.
        message.SetDistribution(3, [4]);
        // The payload is swapped for one known byte so that the end of the header can be checked
        // exactly.
        message.Data!.Clear();
        message.Data.Write<byte>([0xAA]);

        // The presence bytes 0x83 0x01 set three bits, and three one-byte fields follow, beginning
        // with 0x64 for the 100 given above. The payload comes last without anything in between.
        Assert.Equal([0xCD, 0x83, 0x01, 0x64, 0x0A, 0x02, 0xAA], message.Serialize()!);
        message.Free();
    }

    [Fact]
    public void Presence_bits_beyond_the_eleven_header_fields_are_malformed()
    {
        // Bits 0, 1, 7 and 11: a twelfth field that no peer writes.
        byte[] bytes = [0xCD, 0x83, 0x11, 0x64, 0x0A, 0x02, 0x03, 0xAA];

        // 0x11 in place of 0x01 adds bit 11, and the extra 0x03 provides a value for it, so the
        // length fits and only the unknown bit can cause the refusal. The result is null with a
        // logged error, not an exception.
        Assert.Null(MessageData.CreateFromBytes(bytes, bytes.Length));
        Assert.Contains("error:MessageData: Unable to deserialize message, malformed header.  Message not deserialized.", Sink.Lines);
    }

    [Fact]
    public void Server_configuration_and_unbuilt_client_modes_get_the_stub_router_that_routes_nothing()
    {
        // Only the configuration is set. The routing mode stays unset, which the log line reports
        // as 'Uninitialized'.
        Params.Instance.Config = Params.FConfig.Server;
        var router = new MessageRouter();
        var store = new ObjectMgr();
        store.RegisterObjectType(new TestObject(), NetworkType.TCP);
        var provider = new FakeNetworkProvider();
        var frames = new Corvid.FrameControl.FrameController(new FakeStatus());
        router.Initialize(store, new DependencyPack(frames, new FakeStatus(), store, new SnapshotMgr(store), provider), frames);
        // Throws if it is ever called, so a stub that routed the input would fail the test.
        router.RegisterInputResponseHandler(TestObject.TypeId, _ => throw new InvalidOperationException("not reached"));

        router.RouteInputMessage(MessageData.CreatePooled(TestObject.Make(1), MessageType.Input, -2, null));
        // Covers the receiving side: with the stub in place, a create from the network must leave
        // the store empty.
        provider.Receive(Result(MessageType.CreateObject, 2, 1));

        Assert.IsType<RouterStub>(router.GetRouter());
        Assert.Contains("error:MessageRouter.Initialize: Invalid configuration 'Server':'Uninitialized' specified.  Router disabled.", Sink.Lines);
        Assert.Empty(provider.Sent);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Client_server_merges_order_deletes_newest_first_and_creates_oldest_first()
    {
        var router = new RouterClientServer_Client(new DependencyPack(new Corvid.FrameControl.FrameController(new FakeStatus()), new FakeStatus(), new ObjectMgr(), new SnapshotMgr(null), new FakeNetworkProvider()));
        // Ids and sequences are mixed so that the two orders differ, and ids 4 and 8 share
        // sequence 1 to fix the order of ties.
        List<SnapshotEntry> mine = [Entry(2, 5), Entry(4, 1), Entry(6, 3), Entry(8, 1)];
        List<SnapshotEntry> theirs = [Entry(2, 5), Entry(4, 1), Entry(6, 3), Entry(8, 1)];
        List<(SnapshotEntry, SnapshotEntry)> fails = [(Entry(10, 0), Entry(10, 9)), (Entry(12, 0), Entry(12, 2))];

        // Sorts the three lists in place, so the checks read the same list objects that went in.
        router.ProcessSnapshot(new Snapshot(0), mine, theirs, fails);

        // Newest first is sequence 5, 3, 1, 1 with the higher id first on a tie. The list of
        // creates below is the exact reverse, so objects are removed in the opposite order to
        // their creation.
        Assert.Equal([2, 6, 8, 4], mine.Select(e => e.ObjectId.Value));
        Assert.Equal([4, 8, 6, 2], theirs.Select(e => e.ObjectId.Value));
        // Pairs are ordered by the second entry, whose sequences are 2 and 9. The first entries
        // both have 0 and could not decide it.
        Assert.Equal([12, 10], fails.Select(p => p.Item2.ObjectId.Value));
    }

    /// <summary>
    /// With snapshots on, a rollback may need the destroyed instance again, so it must not be reset
    /// and handed out for another object.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_destroyed_object_goes_back_to_the_pool_only_while_no_snapshot_can_refer_to_it(bool snapshots, bool pooled)
    {
        Params.Instance.EnableObjectPool = true;
        Params.Instance.EnableSnapshotMgr = snapshots;
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        ObjectBase? destroyed = null;
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, _ => { });
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.DestroyObject, o => destroyed = o);
        framework.PostResult(TestObject.Make(5), Params.CommandType.CreateObject);
        Step(framework);

        // The request is a new instance that only carries the id. The handler receives the stored
        // object, as its value of 5 in the snapshot case shows.
        framework.PostResult(new TestObject { ObjectId = ObjectId.CreateRaw(2) }, Params.CommandType.DestroyObject);

        Assert.Equal(pooled, ReferenceEquals(destroyed, framework.GetObjectFromPool<TestObject>()));
        // A pooled object has been reset to 0, so a handler must not rely on an object it kept
        // after the destroy.
        Assert.Equal(pooled ? 0 : 5, ((TestObject)destroyed!).Value);
    }

    /// <summary>
    /// Id and sequence are the only parts that vary, so no other field can influence the order
    /// under test.
    /// </summary>
    private static SnapshotEntry Entry(int id, long sequence) => new(TestObject.TypeId, ObjectId.CreateRaw(id), GameId.NullId, 0, [1], sequence);
}
