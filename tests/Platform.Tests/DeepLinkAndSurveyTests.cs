/*
 * Checks how deep links and surveys travel from a scripted native side to the caller's callbacks.
 * A link request looks for a direct link first; failing that, it uses a stored install referrer,
 * or asks the store for one through startDeferredLinking and keeps a successful answer in
 * Preferences. Survey requests pass their custom variables to native code as text, and the answer
 * arrives later on the main thread. Each test scripts the native answers with a scenario or
 * binding, then lets the world settle before reading results.
 */
using System.Text.Json.Nodes;
using com.quillmoor.deeplink;
using Engine;
using NativeSdk;

namespace Platform.Tests;

[Collection(PlatformCollection.Name)]
public sealed class DeepLinkAndSurveyTests
{
    /// <summary>
    /// In these scenarios a null direct entry means that no direct link is found, which sends the
    /// request on to the install referrer; a null deferred entry makes that fail too.
    /// </summary>
    private const string Direct = """{"deepLink":{"direct":{"responseCode":0,"referrerUrl":"quillmoor://invite?code=42"}}}""";
    private const string DeferredOk = """{"deepLink":{"direct":null,"deferred":{"responseCode":0,"referrerUrl":"utm_source=friend&code=42","installTime":1700000000}}}""";
    private const string Nothing = """{"deepLink":{"direct":null,"deferred":null}}""";

    [Fact]
    public void A_direct_link_reaches_both_receivers_once_and_is_not_stored()
    {
        using var w = new SdkWorld(SdkScenario.Parse(Direct));
        var texts = new List<string>();
        var details = new List<ReferrerDetail>();
        // Both forms of the request are made before any answer exists, so one native answer has to
        // serve the two receivers: one gets the JSON text, the other the parsed detail.
        w.Manager.StartLink(texts.Add);
        w.Manager.StartLinkReturnReferrerDetail(details.Add);
        w.Settle();
        // The extra settle gives a repeated delivery or a deferred request time to show up; the
        // single-item checks below would then fail.
        w.Settle();
        Assert.Equal(["""{"responseCode":0,"referrerUrl":"quillmoor://invite?code=42","linkType":1}"""], texts);
        Assert.Equal("quillmoor://invite?code=42", Assert.Single(details).referrerUrl);
        Assert.False(Preferences.HasKey(ReferrerDeepLink.DeferredLinkingSave));
        Assert.Empty(w.Native!.CallsTo("startDeferredLinking"));
    }

    [Fact]
    public void Without_a_direct_link_the_install_referrer_answers_and_is_remembered()
    {
        // Both worlds use this one folder, so what the first stores in Preferences is there for
        // the second, as after a restart. The random name keeps runs apart.
        var data = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N"));
        string first;
        using (var w = new SdkWorld(SdkScenario.Parse(DeferredOk), dataPath: data))
        {
            var details = new List<ReferrerDetail>();
            w.Manager.StartLinkReturnReferrerDetail(details.Add);
            // Two settles are allowed because two answers follow each other: the direct link's,
            // which is empty, and then the store's. With a stored referrer, one is enough further
            // down.
            w.Settle();
            w.Settle();
            var detail = Assert.Single(details);
            Assert.Equal(DeepLinkCode.DeferredLinking, detail.linkType);
            Assert.Equal(1700000000, detail.installTime);
            first = Preferences.GetString(ReferrerDeepLink.DeferredLinkingSave);
            Assert.Contains("utm_source=friend", first);
        }

        // A later start answers from the stored text within the direct link's answer, without asking the store.
        using (var w = new SdkWorld(SdkScenario.Parse(DeferredOk), dataPath: data))
        {
            var texts = new List<string>();
            w.Manager.StartLink(texts.Add);
            w.Settle();
            // The stored text is handed over exactly as saved.
            Assert.Equal([first], texts);
            Assert.Empty(w.Native!.CallsTo("startDeferredLinking"));

            // With the entry cleared, the same request has to go to the store. That gives the
            // first startDeferredLinking call in this world and a second text in the list.
            ReferrerDeepLink.ClearDeferredLinking();
            w.Manager.StartLink(texts.Add);
            w.Settle();
            w.Settle();
            Assert.Single(w.Native.CallsTo("startDeferredLinking"));
            Assert.Equal(2, texts.Count);
        }
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_failed_referrer_answer_is_delivered_but_never_cached()
    {
        using var w = new SdkWorld(SdkScenario.Parse(Nothing));
        // An older build cached failures; such an entry is dropped, not replayed.
        Preferences.SetString(ReferrerDeepLink.DeferredLinkingSave, """{"responseCode":1,"linkType":2}""");
        var details = new List<ReferrerDetail>();
        w.Manager.StartLinkReturnReferrerDetail(details.Add);
        w.Settle();
        w.Settle();
        // The receiver still gets an answer when both sources fail, so a caller is not left
        // waiting. The missing key afterwards shows that the old failure was removed and the new
        // one not written.
        Assert.Equal(DeepLinkCode.SERVICE_UNAVAILABLE, Assert.Single(details).responseCode);
        Assert.False(Preferences.HasKey(ReferrerDeepLink.DeferredLinkingSave));
        Assert.Single(w.Native!.CallsTo("startDeferredLinking"));

        // One-shot: a second answer without a new request reaches nobody.
        ReferrerDeepLink.Ins.onCallBack("""{"responseCode":0,"linkType":1}""");
        Assert.Single(details);
    }

    [Fact]
    public void Without_a_native_linking_utility_nothing_is_called_back()
    {
        // This binding offers no linking utility, so the request ends in a log line and the
        // callback is not run.
        using var w = new SdkWorld(binding: new StubBinding());
        var texts = new List<string>();
        w.Manager.StartLink(texts.Add);
        w.Frame();
        Assert.Empty(texts);
        Assert.True(w.Log.Has("ajoReferrerLinkingUtil == null"));
    }

    /// <summary>
    /// The two routes differ in both directions. With useVLSdk false, an empty dictionary is sent
    /// as an empty text and the native message is returned as it is; with true, it is sent as {}
    /// and the message is wrapped as an escaped string beside code 0.
    /// </summary>
    [Theory]
    [InlineData(false, """{"result":"submitted"}""", "", """{"result":"submitted"}""")]
    [InlineData(true, """{"result":"submitted"}""", "{}", """{"code":0,"message":"{\"result\":\"submitted\"}"}""")]
    public void Surveys_send_their_custom_variables_and_answer_on_the_main_thread(bool useVLSdk, string message, string sentVariables, string result)
    {
        // The message is itself JSON, so it is quoted and escaped here to sit in the scenario as
        // one string value and not as a nested object.
        using var w = new SdkWorld(SdkScenario.Parse($$$"""{"survey":{"result":"submitted","message":{{{JsonValue.Create(message).ToJsonString()}}}}}"""));
        w.Init();
        var results = new List<(string Text, int Thread)>();
        w.Manager.startSurvey("hash-1", r => results.Add((r, Environment.CurrentManagedThreadId)), new Dictionary<string, string>(), useVLSdk);
        var call = Assert.Single(w.Native!.Calls, c => c.Method is "startSurveyAddView" or "showSurvey");
        Assert.Equal(new object?[] { "hash-1", sentVariables }, call.Args);
        // Nothing may be answered inside startSurvey; the result needs a settle, and the recorded
        // thread id shows where the callback ran.
        Assert.Empty(results);
        w.Settle();
        var (text, thread) = Assert.Single(results);
        Assert.Equal(result, text);
        Assert.Equal(w.Manager.MainThreadId, thread);
    }

    [Fact]
    public void A_failed_native_survey_answers_with_1009()
    {
        using var w = new SdkWorld(SdkScenario.Parse("""{"survey":{"result":"failed","errorCode":4001,"extra":""}}"""));
        w.Init();
        var results = new List<string>();
        w.Manager.startSurvey("hash-2", results.Add, new Dictionary<string, string> { ["vyid"] = "7" }, true);
        // Variables that are present go out as one JSON object in the second argument, after the
        // survey hash.
        Assert.Equal("""{"vyid":"7"}""", (string?)w.Native!.CallsTo("showSurvey").Single().Args[1]);
        w.Settle();
        // The general code is 1009 and the native 4001 is kept under errorCode; the empty extra
        // text adds no key.
        Assert.Equal(["""{"code":1009,"errorCode":4001}"""], results);
    }
}
