/*
 * Exercises LoginManager directly, without a login: ban times, which store addresses may be
 * opened, reload, the single registered instance, and the notices fetched over HTTP.
 * LoginTestWorld counts quits and records opened addresses through hooks, so nothing really closes
 * or opens. The notice tests pair it with a LoopbackHttpServer and capture both the notice and its
 * close action from a static hook; frames have to run until the request has finished and the hook
 * fires.
 */
using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Client.Tests;

/// <summary>The login manager's ban table, store-address check, reload choice and notice routine.</summary>
public sealed class LoginManagerTests
{
    /// <summary>
    /// A fixed whole second, so converting it to Unix time loses nothing and the offsets in the
    /// tests are exact.
    /// </summary>
    private static readonly DateTime s_now = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cast drops any fraction of a second.
    /// </summary>
    private static long Unix(DateTime t) => (long)(t - GameConstants.Jan1st1970Utc).TotalSeconds;

    [Theory]
    [InlineData(-3600, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(86400, true)]
    public void ABanEndingInThePastClearsTheStateAndAFutureOneSetsIt(long offsetSeconds, bool banned)
    {
        using var world = new LoginTestWorld();
        // Starts from the opposite state, so the call has to change the flag rather than leave it
        // as it was.
        world.Manager.IsAccountBaned = !banned;

        // An offset of 0 is a ban ending right now and counts as over; one second later still
        // counts as banned. The end time comes back as local time, and is checked only for an
        // active ban.
        var result = world.Manager.SetAccountIsBaned(Unix(s_now) + offsetSeconds, s_now, out var until, out _);

        Assert.Equal(banned, result);
        Assert.Equal(banned, world.Manager.IsAccountBaned);
        if (banned)
            Assert.Equal(s_now.AddSeconds(offsetSeconds).ToLocalTime(), until);
    }

    [Fact]
    public void OnlyTheFirstReportOfABanAsksForTheTip()
    {
        using var world = new LoginTestWorld();
        var limit = Unix(s_now) + 600;

        Assert.True(world.Manager.SetAccountIsBaned(limit, s_now, out _, out var first));
        // The account is already marked as banned by the first call, so the result stays true
        // while the flag asking for the tip turns false.
        Assert.True(world.Manager.SetAccountIsBaned(limit, s_now, out _, out var second));

        Assert.True(first);
        Assert.False(second);
    }

    /// <summary>
    /// The scheme decides: https, market and itms-apps pass, and plain http is refused like the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/app/1", true)]
    [InlineData("market://details?id=com.quillmoor", true)]
    [InlineData("itms-apps://apps.apple.com/app/id1", true)]
    [InlineData("http://store.example.com/app", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpsAndStoreAddressesOpenThenTheGameQuits(string? url, bool opens)
    {
        using var world = new LoginTestWorld();

        // The null-forgiving mark only quiets the compiler, so null really reaches the manager,
        // which must open nothing and still quit.
        world.Manager.OpenForceUpdateURL(new WaymarkConfig.UpdateDataInfo { AppStoreUrl = url! });

        Assert.Equal(opens ? [url!] : [], world.Opened);
        Assert.Equal(1, world.Quits);
    }

    [Fact]
    public void ReloadWithTheModulesHookNeverLoadsBootstrap()
    {
        using var world = new LoginTestWorld();
        // Starts as null so that a hook that was never called differs from one called with false.
        bool? passed = null;
        LoginManager.HotFixReload = disconnect => passed = disconnect;

        LoginManager.Reload(true);
        // Runs a frame so that a scene load requested by the reload would have a chance to take
        // place.
        world.Frame();

        Assert.True(passed);
        Assert.Null(Engine.SceneLoader.GetSceneByName("Bootstrap"));
    }

    [Fact]
    public void ASecondManagerStaysUnregistered()
    {
        using var world = new LoginTestWorld();
        // The world has already added a manager, so this one arrives second and must not replace
        // the registered instance.
        var other = new Engine.SceneObject("Other").AddComponent<LoginManager>();

        Assert.Same(world.Manager, LoginManager.instance);
        Assert.NotSame(other, LoginManager.instance);
    }

    [Fact]
    public void TheNoticeIsFetchedAndItsCloseRunsTheCallback()
    {
        // Declared before the world, so it is disposed after it and outlives any request still
        // running there.
        using var server = NoticeServer(0, "maintain_zh.json", """{"Title":"维护","Content":"稍后再来","Duration":"1766800000"}""");
        using var world = new LoginTestWorld();
        NoticeData? shown = null;
        Action? close = null;
        // Takes the place of the dialog and keeps its close action, which the test calls later as
        // the player's click.
        LoginManager.ShowMaintainHook = (n, c) => (shown, close) = (n, c);

        world.Manager.SetMaintainUrlPattern(Url(server, "maintain_zh.json"), "Server_Maintain_Label", "Server_Maintain_Content_Label", null);
        Assert.True(world.RunUntil(() => shown is not null, 10));

        Assert.Equal("维护", shown!.Title);
        Assert.Equal("稍后再来", shown.Content);
        Assert.Equal("1766800000", shown.Duration);
        // Showing the notice must not quit; only closing it does.
        Assert.Equal(0, world.Quits);
        close!();
        Assert.Equal(1, world.Quits);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// With one failure the retry gets the real notice. With two, both requests are used up and the
    /// default keys are shown, so two requests are made either way.
    /// </summary>
    [Theory]
    [InlineData(1, "New", 2)]
    [InlineData(2, "Detect_Version_Label", 2)]
    public void ANoticeRequestIsRetriedOnceThenTheDefaultsShowAndClosingStillQuits(int failures, string title, int requests)
    {
        using var server = NoticeServer(failures, "update_en.json", """{"Title":"New","Content":"Update now"}""");
        using var world = new LoginTestWorld();
        NoticeData? shown = null;
        Action? close = null;
        LoginManager.ShowNoticeHook = (n, c) => (shown, close) = (n, c);
        var info = new WaymarkConfig.UpdateDataInfo { AppStoreUrl = "https://store.example.com/q" };

        world.Manager.SetUpdateUrlPattern(Url(server, "update_en.json"), "Detect_Version_Label", "Update_Required_Label", info);
        Assert.True(world.RunUntil(() => shown is not null, 10));

        Assert.Equal(title, shown!.Title);
        Assert.Equal(requests, server.Requests.Count);
        if (failures == 2)
        {
            Assert.Equal("Update_Required_Label", shown.Content);
            // The defaults cover title and content only.
            Assert.Null(shown.Duration);
        }
        // Closing opens the store address from the update info and quits, whether the notice was
        // fetched or made from the defaults.
        close!();
        Assert.Equal(["https://store.example.com/q"], world.Opened);
        Assert.Equal(1, world.Quits);
    }

    [Fact]
    public void ANoticeBodyThatIsNotANoticeShowsTheDefaults()
    {
        // Valid JSON sent with status 200 but an array, not an object, so the defaults must also
        // cover a body of the wrong shape.
        using var server = NoticeServer(0, "update_en.json", "[1,2,3]");
        using var world = new LoginTestWorld();
        NoticeData? shown = null;
        LoginManager.ShowNoticeHook = (n, _) => shown = n;

        world.Manager.SetUpdateUrlPattern(Url(server, "update_en.json"), "T", "C", null);
        Assert.True(world.RunUntil(() => shown is not null, 10));

        Assert.Equal("T", shown!.Title);
        Assert.Equal("C", shown.Content);
    }

    /// <summary>A loopback notice service answering one notice file, after failing its first requests with HTTP 500.</summary>
    private static LoopbackHttpServer NoticeServer(int failures, string file, string body)
    {
        // FailFirst can only be set in the initializer because it is init-only.
        var server = new LoopbackHttpServer { FailFirst = failures };
        server.Answer("/announcements/" + file, 200, Encoding.UTF8.GetBytes(body));
        return server;
    }

    /// <summary>
    /// The folder has to match the one registered in NoticeServer, or the server answers 404.
    /// </summary>
    private static string Url(LoopbackHttpServer server, string file) => server.BaseUrl + "/announcements/" + file;
}
