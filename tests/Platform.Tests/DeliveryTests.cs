/*
 * Checks the path from OnSdkCallBack to the game's single callback. A call on the main thread is
 * delivered at once, while calls from other threads wait in a queue that the next frame empties in
 * order. The tests act as producers on worker threads, join them, and only then run a frame, so
 * the queue's content is fixed before delivery. Later tests send native callbacks through the same
 * route, run a whole guest login, and check that faulty scenarios are refused.
 */
using com.quillmoor.clientsdk;
using NativeSdk;
using quillmoor;

namespace Platform.Tests;

/// <summary>Every event reaches the one callback on the main thread, in the order it was produced.</summary>
[Collection(PlatformCollection.Name)]
public sealed class DeliveryTests
{
    [Fact]
    public void Events_from_several_producer_threads_arrive_next_frame_in_queue_order()
    {
        using var w = new SdkWorld();
        var deliveredOn = new List<int>();
        // Replaces the world's own callback with one that also notes the thread, since the order
        // of events alone would not show where they were delivered.
        w.Manager.SetSdkCallBack(e =>
        {
            w.Events.Add(e);
            deliveredOn.Add(Environment.CurrentManagedThreadId);
        });
        var order = new object();
        var next = 0;
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The lock makes queue order equal to the sequence number, so the delivered order can be checked.
                lock (order)
                    w.Manager.OnSdkCallBack($"{{\"seq\":{next++},\"producer\":{p}}}");
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());

        // All producers have finished, yet nothing has arrived: a worker's call only queues. One
        // frame then delivers all 4 x 50 = 200 events, and the next frame repeats none.
        Assert.Empty(w.Events);
        w.Frame();
        Assert.Equal(Enumerable.Range(0, 200), w.Events.Select(e => (int)System.Text.Json.Nodes.JsonNode.Parse(e)!["seq"]!));
        Assert.All(deliveredOn, id => Assert.Equal(w.Manager.MainThreadId, id));
        w.Frame();
        Assert.Equal(200, w.Events.Count);
    }

    [Fact]
    public void Main_thread_events_are_delivered_at_once_and_queued_ones_read_the_callback_late()
    {
        using var w = new SdkWorld();
        var first = new List<string>();
        // An event raised before a callback is set is discarded, not kept; the list below holds
        // "now" alone.
        w.Manager.OnSdkCallBack("dropped: no callback yet");
        w.Manager.SetSdkCallBack(first.Add);
        w.Manager.OnSdkCallBack("now");
        Assert.Equal(["now"], first);

        var worker = new Thread(() => w.Manager.OnSdkCallBack("later"));
        worker.Start();
        worker.Join();
        // The callback is looked up at delivery, not when the event is queued, so "later" goes to
        // the receiver set here and not to first. Passing null leaves the current callback in
        // place, otherwise "later" would be lost.
        w.Manager.SetSdkCallBack(w.Events.Add);
        w.Manager.SetSdkCallBack(null);
        w.Frame();
        Assert.Equal(["now"], first);
        Assert.Equal(["later"], w.Events);
    }

    [Fact]
    public void A_throwing_receiver_does_not_hold_back_the_events_behind_it()
    {
        using var w = new SdkWorld();
        w.Manager.SetSdkCallBack(e =>
        {
            // Recorded before the throw, so the list shows that "bad" was delivered as well as
            // "good".
            w.Events.Add(e);
            if (e == "bad")
                throw new InvalidOperationException("receiver failed");
        });
        var worker = new Thread(() =>
        {
            w.Manager.OnSdkCallBack("bad");
            w.Manager.OnSdkCallBack("good");
        });
        worker.Start();
        worker.Join();
        w.Frame();
        Assert.Equal(["bad", "good"], w.Events);
        // The exception ends up in the log and does not escape from Frame, which is why the rest
        // of the queue still runs.
        Assert.True(w.Log.Has("receiver failed"));
    }

    [Fact]
    public void Native_callbacks_sent_in_one_frame_are_dispatched_together_in_order()
    {
        using var w = new SdkWorld();
        w.Init();
        w.Events.Clear();
        for (var i = 0; i < 5; i++)
            w.Native!.SendCallback(AndroidClasses.AccountWrapper, $$$"""{"callback_function_name":"OnBindOrLoginWithAgainConfirm","vyid":"{{{i}}}"}""");
        w.Settle();
        // The bridge turns callback_function_name into a method name and code 0 placed in front,
        // and keeps the other fields. For i = 3 the event ends in "vyid":"3", which also proves
        // the order.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $$$"""{"method":"QMAccount.BindOrLoginWithAgainConfirm","code":0,"vyid":"{{{i}}}"}"""), w.Events);
        // An empty queue shows that nothing is left over to be delivered in a later frame.
        Assert.Equal(0, QMSdkUtils.MainThreadQueueCount);
    }

    [Fact]
    public void The_default_scenario_logs_a_desktop_player_in_as_a_guest()
    {
        using var w = new SdkWorld(SdkScenario.Default);
        // What the launcher's login does: a cached account if there is one, else a login with Play Games preferred.
        w.Manager.InitSdk(e =>
        {
            w.Events.Add(e);
            // Login starts from inside the callback and only after a successful Init event,
            // because the cached-account check and the login both need an initialised SDK.
            if (e.Contains("\"QMAccount.Init\"", StringComparison.Ordinal) && e.Contains("\"code\":0", StringComparison.Ordinal))
            {
                if (QMSdkAccount.Instance.IsUserLoggedIn())
                    w.Manager.Login(com.quillmoor.clientsdk.QMAccountType.QMAccountCache);
                else
                    w.Manager.LoginWithPGSPrior();
            }
        }, true);
        // Each step is started by the answer to the one before, so several settles are run to
        // carry the chain from initialisation to the login event.
        for (var i = 0; i < 3; i++)
            w.Settle();

        Assert.Equal("""{"method":"QMAccount.Init","code":0}""", w.Events[0]);
        var login = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(w.EventsOf("QMAccount.Login")))!;
        Assert.Equal(0, (int)login["code"]!);
        Assert.Equal(0, (int)login["login_type"]!);
        Assert.Equal("10000001", (string?)login["vyid"]);
        Assert.StartsWith("dsk-", (string?)login["session_key"]);
        Assert.Equal(global::quillmoor.QMAccountType.VYAccountTypeExpress, w.Manager.GetSession()!.GetAccountType());
        Assert.True(QMSdkAccount.Instance.IsInitOk);
        Assert.True(QMSdkAccount.Instance.IsUserLoggedIn());

        // A second start in the same run finds the cached guest.
        w.Manager.Login(com.quillmoor.clientsdk.QMAccountType.QMAccountCache);
        w.Settle();
        // The event list was not cleared, so the count of two is the first login plus this one,
        // both with login_type 0.
        Assert.Equal(2, w.EventsOf("QMAccount.Login").Count(e => e.Contains("\"login_type\":0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows cover three kinds of mistake: a misspelt key, named in the message; a value that is
    /// not allowed, located by its JSON path; and a root that is not an object, reported with the
    /// type's name.
    /// </summary>
    [Theory]
    [InlineData("""{"login":{"reslut":"guest"}}""", "reslut")]
    [InlineData("""{"ads":{"result":"maybe"}}""", "$.ads.result")]
    [InlineData("[]", "SdkScenario")]
    public void A_malformed_scenario_is_refused_with_a_message_that_says_where(string json, string where)
    {
        var e = Assert.Throws<FormatException>(() => SdkScenario.Parse(json));
        Assert.Contains(where, e.Message);
    }
}
