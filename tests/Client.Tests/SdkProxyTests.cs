/*
 * Feeds SDK events as JSON text into SDKProxy.OnSdkCallBack and checks who receives them: the
 * launcher's notification hub, the loaded module's handler, or both. It also covers the init
 * result, and the attribution events that must go out once per install, with a stored preference
 * as their memory. LoginTestWorld records funnel, attribution and analytics calls in lists, so
 * each test creates it first and then subscribes or sets SdkCallBackForHot.
 */
using Engine;

namespace Client.Tests;

/// <summary>SDK event routing by method, the init result, attribution once per install and the funnel events.</summary>
public sealed class SdkProxyTests
{
    /// <summary>
    /// The list fills as events arrive, so call this before sending the event under test.
    /// </summary>
    private static List<string> HubEvents()
    {
        var seen = new List<string>();
        MainNotificationCenter.SDKessageNotify += seen.Add;
        return seen;
    }

    /// <summary>
    /// Account methods go to both receivers, while any other named method, such as "HelpShift",
    /// goes to the module alone.
    /// </summary>
    [Theory]
    [InlineData("QMAccount.Login", true)]
    [InlineData("QMAccount.LoginOut", true)]
    [InlineData("QMAccount.SwitchPGSAccount", true)]
    [InlineData("QMAccount.GetBindInfo", true)]
    [InlineData("QMAccount.BindAccount", true)]
    [InlineData("HelpShift", false)]
    public void AccountEventsReachTheHubAndEveryEventReachesTheModuleAfterwards(string method, bool onHub)
    {
        using var world = new LoginTestWorld();
        var order = new List<string>();
        MainNotificationCenter.SDKessageNotify += _ => order.Add("hub");
        SDKProxy.SdkCallBackForHot = _ => order.Add("module");
        var json = $$"""{"method":"{{method}}","code":0}""";

        SDKProxy.OnSdkCallBack(json);

        // One list records both receivers, so this checks the order too: the hub has finished
        // before the module's handler starts.
        Assert.Equal(onHub ? ["hub", "module"] : ["module"], order);
    }

    [Fact]
    public void MethodLessEventsSkipTheLauncherButStillReachTheModule()
    {
        using var world = new LoginTestWorld();
        var hub = HubEvents();
        var module = new List<string>();
        SDKProxy.SdkCallBackForHot = module.Add;
        const string share = """{"code":0,"result":"share ok","postId":"p1"}""";

        SDKProxy.OnSdkCallBack(share);
        // Text that is not JSON, or whose root is not an object, is dropped without an exception
        // and does not even reach the module.
        SDKProxy.OnSdkCallBack("not json at all");
        SDKProxy.OnSdkCallBack("[1,2]");

        Assert.Empty(hub);
        Assert.Equal([share], module);
    }

    [Fact]
    public void TheModulesHandlerIsFoundByReflectionAndAFailingOneDoesNotStopTheLauncher()
    {
        using var world = new LoginTestWorld();
        // Received is static and may still hold events from another test.
        SDKManager.Received.Clear();

        // Looks for the SDKManager type in the given assembly and connects its handler. The test
        // assembly has its own SDKManager, so it can play the module.
        SDKProxy.InitHotSdkCallBack(typeof(SDKManager).Assembly);
        SDKProxy.OnSdkCallBack("""{"method":"QMAccount.Login","code":0}""");

        Assert.Equal(typeof(SDKManager), SDKProxy.SDKManager);
        Assert.Single(SDKManager.Received);

        SDKProxy.SdkCallBackForHot = _ => throw new InvalidOperationException("module fault");
        var hub = HubEvents();
        // The handler's exception is caught and logged inside OnSdkCallBack, so it does not reach
        // the caller, and the hub still gets its event.
        SDKProxy.OnSdkCallBack("""{"method":"QMAccount.Login","code":0}""");
        Assert.Single(hub);
        Assert.True(world.Log.Has("module fault"));
    }

    [Fact]
    public void AModuleWithoutTheManagerClearsTheHandler()
    {
        using var world = new LoginTestWorld();
        // A handler is set beforehand so that the null below proves it was cleared, and was not
        // simply never set.
        SDKProxy.SdkCallBackForHot = _ => { };

        SDKProxy.InitHotSdkCallBack(typeof(Engine.SceneObject).Assembly);

        Assert.Null(SDKProxy.SdkCallBackForHot);
    }

    [Fact]
    public void InitSuccessMarksTheSdkReadyAndSendsTheFunnelEventAndAppUse()
    {
        using var world = new LoginTestWorld();
        var ready = 0;
        MainNotificationCenter.PreLoginInitiailizeComplete += () => ready++;

        SDKProxy.OnSdkCallBack("""{"method":"QMAccount.Init","code":0}""");

        Assert.True(com.quillmoor.clientsdk.QMSDKManager.Instance.Initialized);
        Assert.Equal(1, ready);
        // One init event sends both funnel events in this order, and the first carries no
        // properties at all.
        Assert.Equal(["event_inituser_sdk", "event_app_use"], world.FunnelNames);
        Assert.Null(world.Funnel[0].Properties);

        // Already initialised: the login may start at once without a second install.
        world.Proxy.StartInitSDK();
        // The ready event is raised again on the second start, so its subscribers must cope with
        // being called more than once.
        Assert.Equal(2, ready);
    }

    [Fact]
    public void InitFailureOffersAReloadAndNothingElse()
    {
        using var world = new LoginTestWorld();
        var ready = 0;
        MainNotificationCenter.PreLoginInitiailizeComplete += () => ready++;

        SDKProxy.OnSdkCallBack("""{"method":"QMAccount.Init","code":1001}""");

        Assert.Equal(0, ready);
        Assert.Empty(world.FunnelNames);
        // The failure passes out a single action, and running it is what triggers the reload;
        // nothing reloads by itself.
        Assert.Single(world.InitFailures)();
        Assert.Equal(1, world.Reloads);
    }

    [Fact]
    public void NotificationTextsAreKept()
    {
        using var world = new LoginTestWorld();
        const string push = """{"method":"OnReceiveNotificationMessage","code":0,"message":"hi"}""";

        SDKProxy.OnSdkCallBack(push);

        // The whole JSON text is kept, not just its message field.
        Assert.Equal(push, GameConstants.ReceiveNoticeFromMQSDKMessage);
    }

    [Fact]
    public void LoadingStartTwiceOnOneInstallSendsOneAttributionAndOneAnalyticsEvent()
    {
        using var world = new LoginTestWorld();
        GameConstants.VYID = "v1";
        GameServerManager.CountryCodeForTGA = "86";

        world.Proxy.TrackLoadingStart();
        // The repeat is dropped for the attribution event and its analytics event together,
        // because both depend on the same stored mark.
        world.Proxy.TrackLoadingStart();

        Assert.Equal([SDKProxy.AdjustLoadingStartToken], world.Adjusts);
        var (name, json) = Assert.Single(world.FireBase);
        Assert.Equal("loading_start", name);
        var o = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        Assert.Equal("v1", (string?)o["vyid"]);
        Assert.Equal("86", (string?)o["country_code"]);
        // The bound only fits milliseconds: a time in seconds would be about a thousand times
        // smaller and fail.
        Assert.True((long)o["event_time"]! > 1_700_000_000_000);

        // A new proxy after a reload still remembers the install's events.
        var second = new SceneObject("AppStart2").AddComponent<SDKProxy>();
        second.TrackLoadingStart();
        Assert.Single(world.Adjusts);
    }

    [Fact]
    public void AnAttributionEventTheSdkDidNotTakeIsNotRecordedAsSentAndGoesOutOnceItCan()
    {
        using var world = new LoginTestWorld();
        // Without the hook the event takes the real SDK path, so the result depends on whether the
        // SDK accepts it.
        SDKProxy.AdjustTrackHook = null;

        // Attribution switched off: the SDK drops the event, so it stays unsent.
        world.Proxy.TrackAdjustRegistration();
        Assert.False(world.Proxy.IsAdjustTracked(SDKProxy.AdjustRegistrationToken));

        // Switched on but the SDK not installed yet: dropped again.
        com.quillmoor.clientsdk.QMSDKConfig.UseAdjust = true;
        world.Proxy.TrackAdjustRegistration();
        Assert.False(world.Proxy.IsAdjustTracked(SDKProxy.AdjustRegistrationToken));
        Assert.Equal(0, world.SdkCalls("adjustTrackEvent"));
        // The analytics event waits for the attribution event: while that one is dropped, nothing
        // is sent here either.
        Assert.Empty(world.FireBase);

        world.Proxy.StartInitSDK();
        Assert.True(world.RunUntil(() => com.quillmoor.clientsdk.QMSdkAccount.Instance.IsInitOk), "the SDK did not install");
        // The first call is accepted and recorded, and the second finds the record, so one native
        // call and one analytics event result.
        world.Proxy.TrackAdjustRegistration();
        world.Proxy.TrackAdjustRegistration();

        Assert.Equal(1, world.SdkCalls("adjustTrackEvent"));
        Assert.True(world.Proxy.IsAdjustTracked(SDKProxy.AdjustRegistrationToken));
        Assert.Equal("registration", Assert.Single(world.FireBase).Name);
    }

    [Fact]
    public void AStoredAttributionPreferenceWithAnotherTextCountsAsNotTracked()
    {
        using var world = new LoginTestWorld();
        // The key exists but holds a different text. The check compares the value, so the presence
        // of the key alone does not count as sent.
        Preferences.SetString(SDKProxy.AdjustPrefsPrefix + SDKProxy.AdjustRegistrationToken, "other");

        Assert.False(world.Proxy.IsAdjustTracked(SDKProxy.AdjustRegistrationToken));
        world.Proxy.TrackAdjustRegistration();

        Assert.Equal([SDKProxy.AdjustRegistrationToken], world.Adjusts);
        Assert.Equal("registration", Assert.Single(world.FireBase).Name);
        Assert.True(world.Proxy.IsAdjustTracked(SDKProxy.AdjustRegistrationToken));
    }

    [Fact]
    public void AccountLoginEventsCarryTheirProperties()
    {
        using var world = new LoginTestWorld();

        world.Proxy.TrackAccountLogin("acc", "1");
        world.Proxy.TrackAccountLoginGuest("guest", "1");

        // Keys are compared in order, and the guest event leaves out account_id although an
        // account name was passed in.
        Assert.Equal(["account_login_time", "account_id", "country_code"], world.Funnel[0].Properties!.Keys);
        Assert.Equal(["account_login_time", "country_code"], world.Funnel[1].Properties!.Keys);
    }
}
