/*
 * Checks which analytics events TGAUserInitMainUtil sends during start-up, under which names and
 * with which properties. A delegate in the static TrackOverride diverts each event into m_sent, so
 * a test calls the event methods and then reads the list in sending order. Because the override
 * and the game constants are static, they are reset before and after each test.
 */
namespace Client.Tests;

/// <summary>The start-up funnel: names, base properties and the two events named apart from their operations.</summary>
public sealed class FunnelAnalyticsTests : IDisposable
{
    /// <summary>
    /// Events in the order sent. Properties is null for an event sent without properties, which the
    /// step table below relies on.
    /// </summary>
    private readonly List<(string Name, Dictionary<string, object?>? Properties)> m_sent = new();

    public FunnelAnalyticsTests()
    {
        // The reset comes first, so that it cannot undo the override set on the next line.
        LoginTestWorld.ResetStatics();
        TGAUserInitMainUtil.TrackOverride = (n, p) => m_sent.Add((n, p));
    }

    public void Dispose() => LoginTestWorld.ResetStatics();

    [Fact]
    public void EventsBeforeTheGateReplyCarryAnEmptyCountryCodeAndTheAccountId()
    {
        using var world = new LoginTestWorld();
        // Set again after the world is built, so recording does not depend on what building it
        // does to this static.
        TGAUserInitMainUtil.TrackOverride = (n, p) => m_sent.Add((n, p));
        GameConstants.TestUserId = "u7";
        // A value left from an earlier start-up chain does not count: only this chain's gate reply does.
        GameConstants.CountryCode = "99";

        TGAUserInitMainUtil.event_inituser_account_login();
        // The manager is added between the two events, so the first is sent with no gate reply
        // known and the second with country code "3". The first entry must still hold an empty
        // code afterwards, so the two events cannot share one dictionary.
        world.AppStart.AddComponent<GameServerManager>().CountryCode = "3";
        TGAUserInitMainUtil.event_inituser_get_waymark();

        Assert.Equal(["account_id", "country_code"], m_sent[0].Properties!.Keys);
        Assert.Equal("u7", m_sent[0].Properties!["account_id"]);
        Assert.Equal(string.Empty, m_sent[0].Properties!["country_code"]);
        Assert.Equal("3", m_sent[1].Properties!["country_code"]);
    }

    [Fact]
    public void TheRenamedEventsSendTheirEventNamesWithTheirExtraProperties()
    {
        TGAUserInitMainUtil.event_inituser_waymark_update_error("DownloadFailure");
        // The time is rounded to two decimals, 12.3456 to 12.35, while a size of 5.5 arrives
        // unchanged.
        TGAUserInitMainUtil.event_inituser_download_time(12.3456f, 5.5f);
        TGAUserInitMainUtil.event_inituser_get_waymark_error("No WM or CC");

        Assert.Equal(["event_inituser_download_waymark_error", "event_inituser_download_asset_time", "event_inituser_get_waymark_error"], m_sent.Select(s => s.Name));
        Assert.Equal("DownloadFailure", m_sent[0].Properties!["errorType"]);
        Assert.Equal(12.35f, m_sent[1].Properties!["time"]);
        Assert.Equal(5.5f, m_sent[1].Properties!["size"]);
        Assert.Equal("No WM or CC", m_sent[2].Properties!["msg"]);
    }

    [Fact]
    public void EveryFunnelStepSendsOneEventInTheOrderCalled()
    {
        // Base tells whether the event carries a property dictionary at all; its contents are not
        // checked here.
        var steps = new (Action Call, string Name, bool Base)[]
        {
            (TGAUserInitMainUtil.event_inituser_sdk, "event_inituser_sdk", false),
            (TGAUserInitMainUtil.event_inituser_login_show, "event_inituser_login_show", false),
            (TGAUserInitMainUtil.event_inituser_account_start, "event_inituser_account_start", true),
            (TGAUserInitMainUtil.event_inituser_visitor_start, "event_inituser_visitor_start", true),
            (TGAUserInitMainUtil.event_inituser_visitor_login, "event_inituser_visitor_login", true),
            (TGAUserInitMainUtil.event_inituser_start_game, "event_inituser_start_game", true),
            (TGAUserInitMainUtil.event_inituser_userinstructions_show, "event_inituser_userinstructions_show", true),
            (TGAUserInitMainUtil.event_inituser_get_waymark, "event_inituser_get_waymark", true),
            (TGAUserInitMainUtil.event_inituser_download_waymark, "event_inituser_download_waymark", true),
            (TGAUserInitMainUtil.event_inituser_waymark_network_success, "event_inituser_waymark_network_success", true),
            (TGAUserInitMainUtil.event_inituser_check_resource, "event_inituser_check_resource", true),
            (TGAUserInitMainUtil.event_inituser_waymark_end, "event_inituser_waymark_end", true),
            (TGAUserInitMainUtil.event_inituser_load_hotfix_complete, "event_inituser_load_hotfix_complete", true),
            (TGAUserInitMainUtil.event_fennelbrew, "event_fennelbrew", true),
        };
        foreach (var step in steps)
            step.Call();

        Assert.Equal(steps.Select(s => s.Name), m_sent.Select(s => s.Name));
        // Zip stops at the shorter list, so this check covers each step just because the line
        // above has already proved equal counts.
        Assert.All(steps.Zip(m_sent), p => Assert.Equal(p.First.Base, p.Second.Properties is not null));
    }
}
