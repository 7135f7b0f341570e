/*
 * Checks when the SDK bridge installs, retries and starts forwarding analytics, and how it
 * translates account types, languages and timer names. Time moves only when a test runs a frame on
 * the test clock, so retries and polls are counted in frames instead of real waiting. Tests mostly
 * compare the calls recorded by the native side with the events received by the manager's
 * callback. Configuration assets are written to the world's package folder before the code under
 * test first needs them.
 */
using com.quillmoor.clientsdk;
using NativeSdk;
using quillmoor;
using GameAccountType = com.quillmoor.clientsdk.QMAccountType;
using NativeAccountType = quillmoor.QMAccountType;

namespace Platform.Tests;

/// <summary>
/// Membership in the shared collection keeps these tests from running in parallel with others that
/// reset and use the same static singletons.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class InstallAndAnalyticsTests
{
    /// <summary>
    /// The native side fails this many installs with error 100 and then succeeds, so 2 means that
    /// the third attempt works.
    /// </summary>
    private static SdkScenario InstallFailing(int failures) => SdkScenario.Parse($$$"""{"install":{"failures":{{{failures}}},"errorCode":100,"extra":"offline"}}""");

    /// <summary>
    /// Filters on the SDK wrapper's class name so that an install call recorded for another wrapper
    /// is not counted as an attempt.
    /// </summary>
    private static int Installs(SdkWorld w) => w.Native!.CallsTo("install").Count(c => c.ClassName == AndroidClasses.SdkWrapper);

    // Frames of 0.25 s: the retry timer counts frame time, so the next install comes on the eighth frame.
    private static void WaitForRetry(SdkWorld w, int expectedInstallsBefore)
    {
        // Seven frames make 1.75 s, just short of the two-second delay, so the count must not have
        // moved. The eighth frame reaches 2.0 s. The closing Settle delivers that attempt's
        // answer; without it the next failure would not be seen and the next wait would start too
        // early.
        for (var i = 0; i < 7; i++)
            w.Frame();
        Assert.Equal(expectedInstallsBefore, Installs(w));
        w.Frame();
        Assert.Equal(expectedInstallsBefore + 1, Installs(w));
        w.Settle();
    }

    [Fact]
    public void A_failing_install_is_retried_two_seconds_after_each_failure_until_it_succeeds()
    {
        using var w = new SdkWorld(InstallFailing(2));
        w.Init();
        Assert.Equal(1, Installs(w));
        WaitForRetry(w, 1);
        WaitForRetry(w, 2);
        // The two earlier failures send nothing to the game; it sees a single success text.
        Assert.Equal(["""{"method":"QMAccount.Init","code":0}"""], w.Events);
        Assert.True(QMSdkAccount.Instance.IsInitOk);
        // Twenty frames are 5 s, more than two retry delays, so a timer left running after the
        // success would show up as a fourth install.
        for (var i = 0; i < 20; i++)
            w.Frame();
        Assert.Equal(3, Installs(w));
    }

    /// <summary>
    /// The limit is one first attempt plus three retries. After two waits three installs have
    /// failed and nothing is reported yet; the third wait brings the fourth failure, which is the
    /// one that is sent. The scenario would fail ten times, so the stop comes from the bridge and
    /// not from a success.
    /// </summary>
    [Fact]
    public void Four_failures_give_one_init_failure_after_the_fourth()
    {
        using var w = new SdkWorld(InstallFailing(10));
        w.Init();
        WaitForRetry(w, 1);
        WaitForRetry(w, 2);
        Assert.Empty(w.Events);
        WaitForRetry(w, 3);
        Assert.Equal(["""{"method":"QMAccount.Init","code":1001,"errorCode":100,"extra":"offline"}"""], w.Events);
        for (var i = 0; i < 20; i++)
            w.Frame();
        Assert.Equal(4, Installs(w));
        Assert.Single(w.Events);
        Assert.False(QMSdkAccount.Instance.IsInitOk);
    }

    [Fact]
    public void Without_retries_the_first_failure_is_final()
    {
        using var w = new SdkWorld(InstallFailing(1));
        w.Init(failedAutoTry: false);
        // Twelve frames are 3 s, which passes the two-second mark where a retry would have come.
        for (var i = 0; i < 12; i++)
            w.Frame();
        Assert.Equal(1, Installs(w));
        Assert.Equal(["""{"method":"QMAccount.Init","code":1001,"errorCode":100,"extra":"offline"}"""], w.Events);
    }

    /// <summary>
    /// When the native side says it is already installed, no install call is made and so no install
    /// answer can arrive. The init event and IsInitOk must still follow, or a game waiting for them
    /// would hang.
    /// </summary>
    [Fact]
    public void An_sdk_that_is_already_installed_still_reports_its_init()
    {
        using var w = new SdkWorld(SdkScenario.Parse("""{"install":{"alreadyInstalled":true}}"""));
        w.Init();
        Assert.Equal(0, Installs(w));
        Assert.Equal(["""{"method":"QMAccount.Init","code":0}"""], w.Events);
        Assert.True(QMSdkAccount.Instance.IsInitOk);
    }

    [Fact]
    public void Analytics_wait_for_the_install_and_for_the_configuration()
    {
        using var w = new SdkWorld();
        // Written before any tracking call. TGA is on and Adjust is off, so the two services can
        // be told apart below.
        w.WriteResource(QMSDKConfig.ASSET_NAME, """{"useTGA":true,"useAdjust":false}""");
        var adids = new List<string>();
        var standInLog = new StringWriter();
        w.Native!.EventLog = standInLog;

        // Tracked before Init, this event makes no native call. It is dropped and not queued: the
        // Single check further down finds only the login event.
        w.Manager.TrackTGA("event_app_use", null);
        Assert.Empty(w.Native.CallsTo("traceEvent"));
        w.Init();
        w.Manager.TrackTGA("event_account_login", new Dictionary<string, object?> { ["account_id"] = "7", ["time"] = 1700000000000L });
        // With Adjust off, the callback still runs, at once and with an empty id, so callers are
        // not left waiting. TrackAdjust reports the same state by returning false.
        w.Manager.GetAdjustADID(adids.Add);
        Assert.False(w.Manager.TrackAdjust("k3w9pd", null));

        var trace = Assert.Single(w.Native.CallsTo("traceEvent"));
        Assert.Equal(new object?[] { "event_account_login", """{"account_id":"7","time":1700000000000}""" }, trace.Args);
        Assert.Equal([""], adids);
        Assert.Empty(w.Native.CallsTo("adjustTrackEvent"));
        Assert.Equal("desktop-distinct-id", w.Manager.GetDistinctId());

        // The switch is read at call time, so turning it on after Init is enough for the next
        // TrackAdjust to reach the native side.
        QMSDKConfig.UseAdjust = true;
        Assert.True(w.Manager.TrackAdjust("k3w9pd", null));
        Assert.Single(w.Native.CallsTo("adjustTrackEvent"));
        // The stand-in's own log shows what reached it.
        Assert.Equal(
            ["SDK stand-in: QMThinkinggameWrapper.traceEvent event_account_login {\"account_id\":\"7\",\"time\":1700000000000}", "SDK stand-in: QMAdjustWrapper.adjustTrackEvent k3w9pd"],
            standInLog.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Without an asset both switches read false and the version falls back to 1.0.1. Tracking
    /// makes no native call and the device id is an empty string, not null.
    /// </summary>
    [Fact]
    public void Without_the_configuration_asset_analytics_stay_off()
    {
        using var w = new SdkWorld();
        w.Init();
        w.Manager.TrackTGA("e", null);
        Assert.False(QMSDKConfig.UseTGA);
        Assert.False(QMSDKConfig.UseAdjust);
        Assert.Equal("1.0.1", QMSDKConfig.SdkVersion);
        Assert.Empty(w.Native!.CallsTo("traceEvent"));
        Assert.Equal("", w.Manager.GetTGADeviceId());
    }

    [Fact]
    public void The_configuration_version_reads_without_blanks()
    {
        using var w = new SdkWorld();
        // Blanks are removed inside the version as well as around it, so " 1.2 .3 " reads as
        // 1.2.3. The sign type is read from its enum name.
        w.WriteResource(QMSDKConfig.ASSET_NAME, """{"sdkVersion":" 1.2 .3 ","signType":"Appstore"}""");
        Assert.Equal("1.2.3", QMSDKConfig.SdkVersion);
        Assert.Equal(CodeSignType.Appstore, QMSDKConfig.SignType);
        QMSDKConfig.OpenLog = true;
        Assert.False(QMSDKConfig.OpenLog);
    }

    /// <summary>
    /// With 3 empty answers the fourth poll finds the campaign and polling ends at 4. With 100 it
    /// gives up after 8 polls and records no install source.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(100, false)]
    public void The_campaign_poll_stops_at_the_first_campaign_or_after_eight_tries(int emptyPolls, bool found)
    {
        using var w = new SdkWorld(SdkScenario.Parse($$$"""{"attribution":{"campaign":"spring_promo","campaignAfterPolls":{{{emptyPolls}}}}}"""));
        w.WriteResource(QMSDKConfig.ASSET_NAME, """{"useTGA":true}""");
        w.Init();
        // Sixty frames are 15 s of clock time, enough for all eight polls and for any surplus poll
        // to show in the count.
        for (var i = 0; i < 60; i++)
            w.Frame();
        var polls = w.Native!.CallsTo("getCampaign").Count();
        // Other user properties may also be sent through userSet, so only calls whose JSON
        // argument mentions the install source are kept.
        var installSource = w.Native.CallsTo("userSet").Where(c => ((string)c.Args[1]!).Contains("qm__install_source", StringComparison.Ordinal)).ToList();
        if (found)
        {
            Assert.Equal(4, polls);
            var set = Assert.Single(installSource);
            Assert.Equal(new object?[] { (int)QMUserTraceType.USER_SETONCE, """{"qm__install_source":"spring_promo","qm__bundle_id":"com.quillmoor.desktop"}""" }, set.Args);
        }
        else
        {
            Assert.Equal(8, polls);
            Assert.Empty(installSource);
        }
    }

    /// <summary>
    /// A null native value means that the type has no native counterpart and login must not be
    /// called. The requested type is still stored in LoginType. Where a native value exists, it
    /// must map back to the same game type.
    /// </summary>
    [Theory]
    [InlineData(GameAccountType.QMAccountTypeExpress, 0)]
    [InlineData(GameAccountType.QMAccountTypeGoogle, 10)]
    [InlineData(GameAccountType.QMAccountTypeFacebook, 2)]
    [InlineData(GameAccountType.QMAccountTypeGooglePlayGames, 17)]
    [InlineData(GameAccountType.QMAccountCache, 11)]
    [InlineData(GameAccountType.QMAccountTypeApple, 12)]
    [InlineData(GameAccountType.QMAccountTypeGameCenter, 6)]
    [InlineData(GameAccountType.QMAccountTypeGoogleSilently, null)]
    [InlineData(GameAccountType.QMAccountTypeUnknown, null)]
    public void Game_account_types_map_to_the_native_ones(GameAccountType type, int? native)
    {
        using var w = new SdkWorld();
        w.Init();
        w.Manager.Login(type);
        // SingleOrDefault gives null when no login call was made and throws on more than one, so
        // this line also rules out duplicate calls.
        var call = w.Native!.CallsTo("login").SingleOrDefault();
        Assert.Equal(native, (int?)call?.Args[0]);
        Assert.Equal(type, QMSdkAccount.Instance.LoginType);
        if (native is { } n)
            Assert.Equal(type, QMSdkAccount.ParseToLoginType((NativeAccountType)n));
    }

    [Fact]
    public void Binding_a_cache_account_stores_the_type_and_calls_nothing()
    {
        using var w = new SdkWorld();
        w.Init();
        w.Manager.BindAccount(GameAccountType.QMAccountCache);
        Assert.Empty(w.Native!.CallsTo("bind"));
        // No native bind happened, so the error is injected by hand to reveal the stored type: the
        // text shows login_type 4, where an error without an earlier bind would show -1.
        w.Native.SendCallback(AndroidClasses.AccountWrapper, """{"callback_function_name":"OnBindAccountError","error":{"errorCode":1,"extra":""}}""");
        w.Settle();
        Assert.Contains("""{"method":"QMAccount.BindAccount","code":1007,"login_type":4,"errorCode":1}""", w.Events);
    }

    /// <summary>
    /// Several texts lead to one native type, and an unrecognised one gives Unknown instead of
    /// throwing. Email is known natively but has no game type, so its second mapping ends in
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("express", NativeAccountType.VYAccountTypeExpress)]
    [InlineData("fb-business", NativeAccountType.VYAccountTypeFacebook)]
    [InlineData("FB", NativeAccountType.VYAccountTypeFacebook)]
    [InlineData("google-pgs", NativeAccountType.VYAccountTypeGooglePgs)]
    [InlineData("GC", NativeAccountType.VYAccountTypeGameCenter)]
    [InlineData("wx", NativeAccountType.VYAccountTypeWechat)]
    [InlineData("TapTap", NativeAccountType.VYAccountTypeTapTap)]
    [InlineData("email", NativeAccountType.VYAccountTypeEmail)]
    [InlineData("martian", NativeAccountType.VYAccountTypeUnknown)]
    public void Native_account_type_texts_read_case_insensitively_with_aliases(string text, NativeAccountType type)
    {
        Assert.Equal(type, QMAccountTypeText.Parse(text));
        if (type == NativeAccountType.VYAccountTypeEmail)
            Assert.Equal(GameAccountType.QMAccountTypeUnknown, QMSdkAccount.ParseToLoginType(type));
    }

    /// <summary>
    /// Types without a text of their own, including numbers outside the enum such as 42, are
    /// written as "unknown".
    /// </summary>
    [Theory]
    [InlineData(NativeAccountType.VYAccountTypeNotSpecified, "unknown")]
    [InlineData(NativeAccountType.VYAccountTypePlatform, "unknown")]
    [InlineData((NativeAccountType)42, "unknown")]
    [InlineData(NativeAccountType.VYAccountTypeGooglePgs, "googlepgs")]
    public void Native_account_types_write_their_text(NativeAccountType type, string text) => Assert.Equal(text, type.ToText());

    /// <summary>
    /// The saved code and the native argument differ for an unknown language: 99 is stored as "en"
    /// but passed to the native side unchanged. Each call broadcasts one modification message, even
    /// when the value is unknown.
    /// </summary>
    [Fact]
    public void Language_codes_are_stored_and_unknown_values_store_english()
    {
        using var w = new SdkWorld();
        w.Init();
        var broadcasts = new List<string>();
        QMSdkUtils.actions += broadcasts.Add;
        w.Manager.setGameLanguage(QMLanguage.SimplifiedChinese);
        Assert.Equal("zh-CN", Engine.Preferences.GetString(QMSdk.LanguagePreferenceKey));
        w.Manager.setGameLanguage((QMLanguage)99);
        Assert.Equal("en", Engine.Preferences.GetString(QMSdk.LanguagePreferenceKey));
        Assert.Equal(2, broadcasts.Count(b => b == """{"qmid_acion":"qmsdk_language_modify"}"""));
        Assert.Equal([13, 99], w.Native!.CallsTo("setGameLanguage").Select(c => (int)c.Args[0]!));
    }

    [Fact]
    public void Account_guards_refuse_without_a_delegate()
    {
        // The scenario says a user is logged in, so the false answer below comes from the guard,
        // and the empty call list proves that the native side was not asked.
        using var w = new SdkWorld(SdkScenario.Parse("""{"login":{"loggedIn":true}}"""));
        Assert.False(QMAccount.Instance.IsUserLoggedIn());
        Assert.Empty(w.Native!.CallsTo("isUserLoggedIn"));
        QMAccount.Instance.SetDelegate(null);
        Assert.Null(QMAccount.Delegate);
        w.Init();
        Assert.True(QMAccount.Instance.IsUserLoggedIn());
        Assert.False(QMAccount.Instance.IsSigninAppleAvailable());
        // The reset discards the delegate that Init had set, so Install finds none and logs the
        // message.
        QMSdk.ResetForTests();
        QMSdk.Instance.Install();
        Assert.True(w.Log.Has(" Delegate not set, please call QMSdk.SetDelegate() first."));
    }

    /// <summary>
    /// Ending a name that was never begun logs an error and returns 0. An unforced end also returns
    /// 0 but leaves the timer running, which is why the forced end after it still succeeds. The
    /// forced end removes the timer, so repeating it gives 0 again. Elapsed time is only required
    /// to be non-negative because it may be too short to measure.
    /// </summary>
    [Fact]
    public void Time_cost_names_must_match_and_unforced_ends_keep_running()
    {
        using var w = new SdkWorld();
        Assert.Equal(0f, TimeCostUtil.EndTime("x", true));
        Assert.True(w.Log.Has("计时名称错误：x"));
        TimeCostUtil.BeginTime("load");
        Assert.Equal(0f, TimeCostUtil.EndTime("load", false));
        Assert.True(TimeCostUtil.EndTime("load", true) >= 0f);
        Assert.True(w.Log.Has("总耗时 load ："));
        Assert.Equal(0f, TimeCostUtil.EndTime("load", true));
    }
}
