/*
 * Drives the advertising layer through a simulated SDK world and checks what reaches the game as
 * JSON events. Start builds and initialises the world, empties its event list and makes
 * QMSdkAdvertising the advertising module's receiver; the tests then load, show or request ads and
 * let the world run. Results are read from w.Events, the recorded native calls and the log.
 * Expected events are mostly compared as exact strings, so key order counts as well as content.
 */
using System.Text.Json.Nodes;
using com.quillmoor.clientsdk;
using NativeSdk;
using quillmoor;
using AdType = quillmoor.QMAdvertising.QMAdvertisingType;

namespace Platform.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// work on shared instances such as QMSdkAdvertising.Instance.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class AdvertisingTests
{
    private const string Reload = """{"method":"QMAdvertisingCommon","code":0,"callback_function_name":"onAdvertisingReLoadAd"}""";

    private static SdkWorld Start(string scenario = "{}")
    {
        var w = new SdkWorld(SdkScenario.Parse(scenario));
        w.Init();
        // Initialisation may leave events of its own in the list, so it is emptied to let tests
        // count and compare from zero.
        w.Events.Clear();
        QMAdvertising.Instance.SetDelegate(QMSdkAdvertising.Instance);
        return w;
    }

    /// <summary>
    /// The first request goes out inside DoStartReLoadAd, and a second start while a cycle is
    /// running adds nothing. The next request comes on frame 80, not 79, which at twenty seconds
    /// makes a frame a quarter of a second.
    /// </summary>
    [Fact]
    public void Reload_requests_come_twenty_seconds_apart_six_per_cycle()
    {
        using var w = Start();
        var ads = QMSdkAdvertising.Instance;
        ads.DoStartReLoadAd();
        ads.DoStartReLoadAd();
        Assert.Equal([Reload], w.Events);
        for (var i = 0; i < 79; i++)
            w.Frame();
        Assert.Single(w.Events);
        w.Frame();
        Assert.Equal(2, w.Events.Count);
        // 400 frames hold five more intervals, enough for a seventh request after the two already
        // seen, so a total of six shows that the limit stops the cycle and not a lack of time.
        for (var i = 0; i < 400; i++)
            w.Frame();
        Assert.Equal(6, w.Events.Count);
        Assert.All(w.Events, e => Assert.Equal(Reload, e));
        Assert.True(ads.HasReLoadCountLimit());
        // An exhausted cycle stays marked as running until it is stopped.
        ads.DoStartReLoadAd();
        Assert.Equal(6, w.Events.Count);
        // Stopping clears the exhausted cycle, so the following start sends the seventh event at
        // once, without a frame.
        ads.DoStopReLoadAd();
        ads.DoStartReLoadAd();
        Assert.Equal(7, w.Events.Count);
    }

    [Fact]
    public void A_loaded_ad_is_shown_and_its_revenue_carries_the_custom_data()
    {
        using var w = Start();
        var ads = QMSdkAdvertising.Instance;
        // The custom data deliberately reuses qm_currency, a key the revenue record also has, to
        // show which value wins.
        ads.LoadRewardAd(AdType.QMMax, ["max-1", "max-2"], new Dictionary<string, object?> { ["scene"] = "shop", ["qm_currency"] = "EUR" });
        w.Settle();
        // One load call for two units gives one event per unit, in the order the ids were passed.
        Assert.Equal(
        [
            """{"callback_function_name":"onAdvertisingLoaded","type":4,"duty":0,"adunitId":"max-1","method":"QMAdvertisingCommon","code":0}""",
            """{"callback_function_name":"onAdvertisingLoaded","type":4,"duty":0,"adunitId":"max-2","method":"QMAdvertisingCommon","code":0}""",
        ], w.Events);
        Assert.True(ads.HasLoaded(AdType.QMMax, "max-1"));

        w.Events.Clear();
        ads.ShowRewarAd(AdType.QMMax, "max-1");
        w.Settle();
        Assert.Equal(["onAdvertisingShow", "onAdvertisingReward", "onAdvertisingClose"],
            w.Events.Select(e => (string)JsonNode.Parse(e)!["callback_function_name"]!));
        // One showing produces one tracked revenue event. Its record gains scene from the custom
        // data given at load time, but on the shared key the ad's own USD stands and the caller's
        // EUR is dropped.
        var revenue = Assert.Single(w.Native!.CallsTo("trackEvent"));
        Assert.Equal(QMAdvertising.AdRevenueEvent, revenue.Args[0]);
        var record = JsonNode.Parse((string)revenue.Args[1]!)!;
        Assert.Equal("shop", (string?)record["scene"]);
        Assert.Equal("USD", (string?)record["qm_currency"]);
        // Showing uses the ad up, so the unit no longer counts as loaded.
        Assert.False(ads.HasLoaded(AdType.QMMax, "max-1"));
    }

    /// <summary>
    /// The third value names the wrapper class that is installed again after the failure: 3334
    /// brings back the advertising wrapper, 100 the SDK wrapper, and 3 stands for a code that
    /// reinstalls nothing.
    /// </summary>
    [Theory]
    [InlineData(3334, AndroidClasses.AdvertisingWrapper)]
    [InlineData(100, AndroidClasses.SdkWrapper)]
    [InlineData(3, null)]
    public void A_failed_load_becomes_a_1009_event_and_two_codes_reinstall(int code, string? reinstalled)
    {
        using var w = Start($$$"""{"ads":{"result":"failed","errorCode":{{{code}}},"extra":"no fill"}}""");
        // Installs recorded so far are counted first and skipped below, so those done during
        // start-up are not taken for a reaction to the failure.
        var installsBefore = w.Native!.CallsTo("install").Count();
        QMSdkAdvertising.Instance.LoadRewardAd(AdType.QMAdmob, ["admob-1"], null);
        w.Settle();
        var e = JsonNode.Parse(Assert.Single(w.Events))!;
        Assert.Equal("onAdvertisingFail", (string?)e["callback_function_name"]);
        Assert.Equal("QMAdvertisingCommon", (string?)e["method"]);
        // The game sees 1009 whatever the native error code was.
        Assert.Equal(1009, (int)e["code"]!);
        var installs = w.Native.CallsTo("install").Skip(installsBefore).ToList();
        if (reinstalled is null)
            Assert.Empty(installs);
        else
            Assert.Equal(reinstalled, Assert.Single(installs).ClassName);
    }

    [Fact]
    public void Huawei_loads_its_test_unit_and_odd_messages_still_carry_the_bridge_keys()
    {
        using var w = Start();
        QMSdkAdvertising.Instance.LoadRewardAd(AdType.QMHuawei, ["ignored"], null);
        // There is no settle before this check: the native call is made within LoadRewardAd
        // itself. The id passed in is not forwarded; the arguments are 0 and "test".
        var load = Assert.Single(w.Native!.CallsTo("loadRewardAd"));
        Assert.Equal(new object?[] { 0, "test" }, load.Args);

        w.Events.Clear();
        // The bridge keys override what the message brought: method "native" and code 77 become
        // QMAdvertisingCommon and 0, written after the remaining keys. Text that does not parse is
        // wrapped under message with code 1009 instead of being lost.
        QMSdkAdvertising.Instance.OnAdvertisingCommon("""{"method":"native","code":77,"callback_function_name":"onAdvertisingClick"}""");
        QMSdkAdvertising.Instance.OnAdvertisingCommon("not json");
        Assert.Equal(
        [
            """{"callback_function_name":"onAdvertisingClick","method":"QMAdvertisingCommon","code":0}""",
            """{"message":"not json","method":"QMAdvertisingCommon","code":1009}""",
        ], w.Events);
    }

    [Fact]
    public void A_revenue_notice_without_custom_data_comes_back_unchanged()
    {
        using var w = Start();
        var data = new AdIncommeData(JsonNode.Parse("""{"qm_amount_usd":0.5,"qm_currency":"USD"}""")!.AsObject());
        var result = QMSdkAdvertising.Instance.OnAdIncomeNotice(data, "u", QMAdvertising.QMAdvertisingDuty.RewardAd);
        // Without custom data nothing is merged and the same instance comes back, not a copy.
        Assert.Same(data, result);
        Assert.Equal("", result.CustomData);
        Assert.Equal(0.5, result.GetAmountUsd());
        Assert.True(result.IsCorrect);
        Assert.False(new AdIncommeData(null).IsCorrect);
    }

    [Fact]
    public void The_advertising_module_takes_only_its_first_receiver()
    {
        // Start has already registered QMSdkAdvertising, so OtherAds is the second receiver: it is
        // refused with a log line, and the first stays in place.
        using var w = Start();
        QMAdvertising.Instance.SetDelegate(new OtherAds());
        Assert.Same(QMSdkAdvertising.Instance, QMAdvertising.Delegate);
        Assert.True(w.Log.Has(" Delegate has already been set."));
    }

    /// <summary>
    /// Only this receiver's identity matters, so the event handler does nothing and the income
    /// notice returns its argument.
    /// </summary>
    private sealed class OtherAds : QMAdvertising.IQMAdvertisingCallback
    {
        public void OnAdvertisingCommon(string result)
        {
        }

        public AdIncommeData OnAdIncomeNotice(AdIncommeData data, string adunitId, QMAdvertising.QMAdvertisingDuty type) => data;
    }
}
