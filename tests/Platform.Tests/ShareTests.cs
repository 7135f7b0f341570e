/*
 * Drives the share paths of the SDK inside a simulated world and compares the JSON events that
 * reach the callback. A world built from a scenario plays the outcome frame by frame, while the
 * stub-binding variants send pause signals, move the clock or call ShareUtil directly. The last
 * argument of FBShareLink picks the route: 2 opens the share sheet, which is judged by time away,
 * and 0 goes through the Facebook module. Those stub-binding worlds skip Init, so the callback and
 * the account delegate must be set by hand before anything is reported.
 */
using System.Text.Json.Nodes;
using com.quillmoor.share;
using NativeSdk;
using quillmoor;

namespace Platform.Tests;

[Collection(PlatformCollection.Name)]
public sealed class ShareTests
{
    private const string ShareOk = """{"method":"Share.Result","code":0,"message":"share ok!"}""";
    private const string TooShort = """{"method":"Share.Result","code":1005,"message":"fake less time!"}""";

    [Theory]
    [InlineData("""{"share":{"result":"done","awaySeconds":5}}""", ShareOk)]
    [InlineData("""{"share":{"result":"cancelled"}}""", TooShort)]
    public void The_share_sheet_is_judged_by_the_time_away(string scenario, string expected)
    {
        using var w = new SdkWorld(SdkScenario.Parse(scenario));
        w.Init();
        // Drops whatever Init reported, because the assertion below compares the whole list and
        // expects the share's event alone.
        w.Events.Clear();
        w.Frame();
        w.Manager.FBShareLink("https://quillmoor.example/invite", "Come", "Play with me", "", 2);
        Assert.True(Engine.Application.IsPaused);
        for (var i = 0; i < 40; i++)
            w.Frame();
        Assert.False(Engine.Application.IsPaused);
        Assert.Equal([expected], w.Events);
        Assert.Empty(w.Native!.CallsTo("shareLink"));
        var share = Assert.Single(w.Native.CallsTo("ShareContent"));
        // The first argument is left out of the comparison. The route number 2 does not travel on;
        // the native call ends with true instead.
        Assert.Equal(new object?[] { "https://quillmoor.example/invite", "Come", "Play with me", "", true }, share.Args.Skip(1));
    }

    /// <summary>
    /// The limit is inclusive: 2.75 seconds away gives code 1005, exactly 3.0 gives code 0.
    /// </summary>
    [Theory]
    [InlineData(2.75, TooShort)]
    [InlineData(3.0, ShareOk)]
    public void Three_seconds_away_is_the_line_and_one_share_gives_one_event(double away, string expected)
    {
        using var w = new SdkWorld(binding: new StubBinding());
        w.Manager.SetSdkCallBack(w.Events.Add);
        com.quillmoor.clientsdk.QMSdkAccount.SetDelegate(w.Manager);
        w.Frame();
        ShareUtil.Ins.ShareChooser("https://x.example", "t", "d", "", true);
        w.Loop.SendPause(true);
        w.Clock.Advance(away);
        w.Loop.SendPause(false);
        // A second pause and resume with no time between them. A share still pending here would
        // add a second event and break the one-item list.
        w.Loop.SendPause(true);
        w.Loop.SendPause(false);
        Assert.Equal([expected], w.Events);
    }

    [Theory]
    [InlineData("""{"share":{"result":"done","postId":"p-1"}}""", """{"method":"FB.Share","code":0,"message":"p-1"}""")]
    [InlineData("""{"share":{"result":"cancelled","errorCode":4201,"extra":"share cancelled"}}""", """{"method":"FB.Share","code":1005,"errorCode":4201,"extra":"share cancelled"}""")]
    public void A_facebook_share_reports_through_the_facebook_module(string scenario, string expected)
    {
        using var w = new SdkWorld(SdkScenario.Parse(scenario));
        w.Init();
        w.Events.Clear();
        w.Manager.FBShareLink("https://quillmoor.example/invite", "Come", "Play", "https://pic", 0);
        // The module's answer comes back through its delegate, so ShareUtil has to be registered
        // there before the world settles.
        Assert.Same(ShareUtil.Ins, QMFacebook.Delegate);
        w.Settle();
        Assert.Equal([expected], w.Events);
        Assert.Empty(w.Native!.CallsTo("ShareContent"));
    }

    [Fact]
    public void Facebook_profile_and_friends_events_are_well_formed()
    {
        using var w = new SdkWorld();
        w.Manager.SetSdkCallBack(w.Events.Add);
        com.quillmoor.clientsdk.QMSdkAccount.SetDelegate(w.Manager);
        // The name holds quotes and a forged uid. Without escaping, the profile would gain a
        // second uid of 666.
        var user = new QMSocialUser { Uid = "1", Name = "Bob\", \"uid\": \"666", Pic = "C:\\pics\\bob.png", AccessToken = "tok" };
        ShareUtil.Ins.OnGetUserDataSuccess(user);
        ShareUtil.Ins.OnGetGameFriendsSuccess([new QMFBFriend { Id = "7", Name = "Ann" }]);
        // An empty list and a null list both leave friends_list out of the event.
        ShareUtil.Ins.OnGetGameFriendsSuccess([]);
        ShareUtil.Ins.OnGetGameInvitableFriendsSuccess(null);

        var profile = JsonNode.Parse(w.Events[0])!;
        Assert.Equal(" OnGetUserData", (string?)profile["method"]);
        // resultJson is JSON carried as a string inside JSON, so it needs a second parse.
        var inner = JsonNode.Parse((string)profile["resultJson"]!)!.AsObject();
        Assert.Equal("1", (string?)inner["uid"]);
        Assert.Equal("Bob\", \"uid\": \"666", (string?)inner["name"]);
        Assert.Equal(["uid", "pic", "name", "gender", "email", "access_token"], inner.Select(p => p.Key));
        Assert.StartsWith("{\"uid\": \"1\", \"pic\": ", user.ToJsonString());
        Assert.Equal(
        [
            """{"method":"OnGetGameFriends","code":0,"friends_list":[{"Id":"7","Name":"Ann"}]}""",
            """{"method":"OnGetGameFriends","code":0}""",
            """{"method":"OnGetGameInvitableFriends","code":0}""",
        ], w.Events.Skip(1));
    }
}
