/*
 * Checks CorvidFramework as a host uses it: which handlers, controllers and provider calls a
 * request reaches, and which line a refused request leaves in Sink. A case gets its framework from
 * the Framework helper or builds one by hand, then moves time with Step, which passes the given
 * milliseconds to one update. A client stays at frame -1 until its frame controller is started, so
 * cases that need a running client call FrameController.Start themselves in place of a server's
 * state answer. Params.Instance and NotificationHub.Instance are singletons, so settings must be
 * in place before the framework starts.
 */
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Collections;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

public sealed class FacadeTests : CoreTestBase
{
    [Fact]
    public void Local_play_starts_at_frame_0_ticks_from_the_first_update_and_stops_once()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer, start: false);
        var control = new CountingControl();
        framework.RegisterUpdateController(control);
        // An update before Start must reach no controller. The later count of one update depends
        // on this call being ignored.
        framework.Update();
        Assert.Equal(0, control.Updates);
        Assert.Contains("warn:CorvidFramework: got update call before Start().  Update ignored.", Sink.Lines);
        var received = new List<NotificationId>();
        framework.OnNotification += n => received.Add(n.Id);

        framework.Start();
        Assert.Equal((0, 0f, true), (framework.Status.CurrentFrame, framework.Core.FrameController.CurrentFrameTime, framework.Status.StateInitComplete));
        // 61 ms arrive in a single update and hold two whole 30 ms ticks with 1 ms left over,
        // hence one update and two ticks below.
        Step(framework, 61);
        framework.Stop();
        // The second Stop must do nothing, which the single "Framework shutdown." line proves.
        framework.Stop();
        // Stop has to detach the framework from the singleton hub. If it did not, this
        // notification would still reach the OnNotification subscriber and fill the list.
        NotificationHub.Instance.Fire(new NotificationRollbackStart());

        Assert.Equal((1, 2), (control.Updates, control.Ticks));
        Assert.Single(Sink.Lines, l => l.StartsWith("log:Corvid framework started. Version ", StringComparison.Ordinal));
        Assert.Single(Sink.Lines, l => l == "log:Framework shutdown.");
        Assert.Empty(received);
    }

    [Fact]
    public void A_framework_started_again_waits_for_its_new_state_initialization()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);
        // Starting the frame controller by hand at frame 40 gives the first run a valid state.
        // Without it the values checked after Stop would be the same as before and prove nothing.
        framework.Core.FrameController.Start(40, 0);
        Step(framework);
        framework.Stop();

        Assert.False(framework.Status.StateInitComplete);
        Assert.Equal(-1, framework.Status.CurrentFrame);
        // The type is registered again after Stop so that the post below is refused for the
        // missing state initialization and not for an unknown type.
        framework.RegisterObjectType(new TestObject(), NetworkType.TCP);
        framework.Start();
        Step(framework);
        // The frame controller was not started for the second run, so the state of the first run
        // must not let this result through.
        framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);
        Assert.Equal(-1, framework.Status.CurrentFrame);
        Assert.Contains("warn:CorvidFramework.PostResult: Post of object with type 7 suppressed because framework initialization is not complete.  This is normal.", Sink.Lines);
    }

    [Fact]
    public void Before_state_initialization_a_client_drops_results_but_routes_inputs_and_direct_messages()
    {
        var provider = new FakeNetworkProvider();
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.ClientServer, provider);

        framework.PostResult(TestObject.Make(1), Params.CommandType.UpdateObject);
        framework.PostResultLocal(TestObject.Make(1), Params.CommandType.UpdateObject);
        framework.PostInput(TestObject.Make(2));
        framework.PostDirectMessage(TestObject.Make(3));

        // Four posts leave two envelopes, in posting order. Both results stop in the facade
        // because there is no initialized world to apply them to, while inputs and direct messages
        // do not depend on one.
        Assert.Equal([MessageType.Input, MessageType.Direct], provider.Sent.Select(s => s.Message.MsgType));
        Assert.Contains("log:CorvidFramework.PostResultLocal: Post of object with type 7 suppressed because framework initialization is not complete.  This is normal.", Sink.Lines);
    }

    /// <summary>
    /// The values 0 and 4 lie just outside the valid range of 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Results_with_an_invalid_command_type_are_dropped(int command)
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);

        framework.PostResult(TestObject.Make(1), (Params.CommandType)command);
        framework.PostResultLocal(TestObject.Make(1), (Params.CommandType)command);

        Assert.Equal(MessageType.Invalid, CorvidFramework.GetMsgType((Params.CommandType)command));
        // Destroy is command 2 and update is command 3, so the order here is create, destroy,
        // update. Swapping the two enum values would turn updates into deletions.
        Assert.Equal([MessageType.CreateObject, MessageType.DestroyObject, MessageType.UpdateObject], new[] { 1, 2, 3 }.Select(c => CorvidFramework.GetMsgType((Params.CommandType)c)));
        // The expected text formats the enum value the same way the log does, so it matches
        // whether the value prints as a name or as a number.
        Assert.Contains("warn:CorvidFramework.PostResult: Attempt to post result with invalid command type " + (Params.CommandType)command + ".  Result dropped.", Sink.Lines);
        Assert.Contains("warn:CorvidFramework.PostResultLocal: Attempt to post local result with invalid command type " + (Params.CommandType)command + ".  Result dropped.", Sink.Lines);
        Assert.Equal(0, framework.Core.ObjectManager.Count);
    }

    [Fact]
    public void Null_posts_only_log_and_replication_on_request_says_it_is_not_supported()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, _ => { });
        // Creates the object that the last replicate call names. The first networked object in
        // local play gets raw id 2.
        framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);

        framework.PostInput(null);
        framework.ReplicateObject(null, 2);
        framework.DereplicateObject(null, [2]);
        // Unlike the null calls, which end in the facade, this one has a real id and so travels on
        // to the router, whose base class refuses it.
        framework.ReplicateObject(ObjectId.CreateRaw(2), 3);

        Assert.Contains("log:CorvidFramework.PostInputMessage: message is null post ignored.", Sink.Lines);
        Assert.Contains("log:CorvidFramework.ReplicateObject: objectId is null, replicate ignored.", Sink.Lines);
        Assert.Contains("log:CorvidFramework.DereplicateObject: objectId is null, dereplicate ignored.", Sink.Lines);
        Assert.Contains("warn:RouterBase.ReplicateObject: Replication on request is not supported by this routing mode.  Request ignored.", Sink.Lines);
    }

    /// <summary>
    /// The call lists are exact: a client initializes the controller but never starts, updates,
    /// ticks or stops it, while local play makes each call once.
    /// </summary>
    [Theory]
    [InlineData(Params.FConfig.Local, new[] { "init", "start", "update", "tick", "stop" })]
    [InlineData(Params.FConfig.Client, new[] { "init" })]
    public void System_controllers_run_only_where_the_world_is_simulated(Params.FConfig config, string[] calls)
    {
        CorvidFramework framework = Framework(config, Params.FRouteType.ClientServer, config == Params.FConfig.Client ? new FakeNetworkProvider() : null, start: false);
        var early = new CountingControl();
        var late = new CountingControl();
        framework.RegisterSystemController(early);
        // The duplicate must be refused with an error. Had it been added, each call would show up
        // twice in the list.
        framework.RegisterSystemController(early);
        framework.RegisterSystemController(null!);
        framework.Start();
        // Registering after Start must still deliver the init and start calls that have already
        // gone out to the earlier controller, so both lists end up equal.
        framework.RegisterSystemController(late);
        // A client has no running frame clock without this, and the missing ticks would then say
        // nothing about system controllers. The 30 ms step that follows is exactly one tick.
        framework.Core.FrameController.Start(0, 0);

        Step(framework, 30);
        framework.Stop();

        Assert.Equal(calls, early.Calls);
        Assert.Equal(calls, late.Calls);
        Assert.Contains("error:SystemController.RegisterController: Attempt to register a system controller that is already registered.  Registration ignored.", Sink.Lines);
        Assert.Contains("error:SystemController.RegisterController: Attempt to register a null system controller.  Registration ignored.", Sink.Lines);
    }

    [Fact]
    public void Every_clone_is_a_fresh_copy_that_no_other_caller_shares()
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, _ => { });
        framework.PostResult(TestObject.Make(5), Params.CommandType.CreateObject);
        ObjectId id = ObjectId.CreateRaw(2);

        // Taken while the value is 5. The stored object is then changed to 6 in place, so a clone
        // that shared the instance would read 6 as well.
        var first = (TestObject)framework.GetObjectClone(id)!;
        ((TestObject)framework.GetObject(id)!).Value = 6;
        var second = (TestObject)framework.GetObjectClone(id)!;

        Assert.NotSame(first, second);
        Assert.Equal((5, 6), (first.Value, second.Value));
        // An id that is not in the store gives null rather than an exception.
        Assert.Null(framework.GetObjectClone(ObjectId.CreateRaw(40)));
    }

    [Fact]
    public void A_server_host_brings_its_provider_and_a_snapshot_filter_registered_before_the_start()
    {
        // StartOnInitialize raises the network start from within Initialize, so the server
        // finishes its start during framework.Start and no separate RaiseStart is needed.
        var provider = new FakeNetworkProvider(-1, stampSender: false) { StartOnInitialize = true };
        var framework = new CorvidFramework();
        Params.Instance.Config = Params.FConfig.Server;
        framework.SetNetworkProvider(provider);
        var asked = new List<(int, bool)>();
        // The filter is registered before Start and must survive it. It records its arguments and
        // returns an empty set.
        framework.RegisterSnapshotFilter((host, reinit) =>
        {
            asked.Add((host, reinit));
            return new DistinctList<ObjectId>();
        });

        framework.Start();
        MessageData request = MessageData.CreatePooled(new StateInitReq(), MessageType.Internal, -1, null);
        // The host id on the envelope tells the server who asks. It comes back as the first
        // argument of the filter.
        request.HostId = 5;
        provider.Receive(request);

        Assert.True(framework.Status.StateInitComplete);
        Assert.Equal([(5, false)], asked);
        // Answering the state request alone must not open normal traffic for host 5.
        Assert.Empty(provider.TrafficEnabled);
        Assert.Equal((int)InternalMessageId.IidStateInitRsp, Assert.Single(provider.Sent).Message.ObjectType);
    }
}
