/*
 * Covers the notification records and the hub that delivers them. The catalogue theory pins each
 * record's fixed data, and the remaining tests drive NotificationHub.Instance either through Fire,
 * which delivers at once, or through FireDeferred, which queues until Update. The hub, Params and
 * the log sinks are shared by the process, so the assertions on exact counts and lines rely on
 * each test starting from a clean state. Subscribers record what they receive, which makes order,
 * thread and timing visible.
 */
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Network;

namespace Sim.Tests.Foundation;

public sealed class NotificationTests : FoundationTestBase
{
    /// <summary>
    /// Columns are the notification, its id, group, severity, message and host id. Host is -1
    /// wherever the constructor takes no host. An argument need not be a host: the 40 given to
    /// NotificationSyncTimeError is a frame, so that row still expects -1, while the 5 in
    /// NotificationStateInitComplete(true, 5) is the host. NetworkError takes its text and severity
    /// from the NetError it wraps.
    /// </summary>
    public static TheoryData<Notification, NotificationId, NotificationGroup, NotificationSeverity, string, int> Catalogue => new()
    {
        { new NotificationClientConnected(4), NotificationId.ClientConnected, NotificationGroup.Network, NotificationSeverity.Info, "Client connected.", 4 },
        { new NotificationClientDisconnected(4), NotificationId.ClientDisconnected, NotificationGroup.Network, NotificationSeverity.Info, "Client disconnected.", 4 },
        { new NotificationClientConnectError("timed out"), NotificationId.ClientConnectError, NotificationGroup.Network, NotificationSeverity.Fatal, "timed out", -1 },
        { new NotificationClientConnectSecondaryError(), NotificationId.ClientConnectSecondaryError, NotificationGroup.Network, NotificationSeverity.Fatal, "Client secondary connect error.", -1 },
        { new NotificationClientPaused(7), NotificationId.ClientPaused, NotificationGroup.Network, NotificationSeverity.Info, "Client 7 paused.", 7 },
        { new NotificationClientUnpaused(7), NotificationId.ClientUnpaused, NotificationGroup.Network, NotificationSeverity.Info, "Client 7 unpaused.", 7 },
        { new NotificationClientPauseDisconnect(7), NotificationId.ClientPauseDisconnect, NotificationGroup.Network, NotificationSeverity.Fatal, "Client 7 disconnected due to pause timeout.", 7 },
        { new NotificationNetProblemsDetected(2), NotificationId.NetworkProblemsDetected, NotificationGroup.Network, NotificationSeverity.Warning, "Network problems detected.", 2 },
        { new NotificationNetProblemsDetected("slow", 2), NotificationId.NetworkProblemsDetected, NotificationGroup.Network, NotificationSeverity.Warning, "slow", 2 },
        { new NotificationNetProblemsResolved(2), NotificationId.NetworkProblemsResolved, NotificationGroup.Network, NotificationSeverity.Warning, "Network problems resolved.", 2 },
        { new NotificationReconnectStart(2), NotificationId.ReconnectStart, NotificationGroup.Network, NotificationSeverity.Warning, "Reconnect Started.", 2 },
        { new NotificationReconnectComplete(2), NotificationId.ReconnectComplete, NotificationGroup.Network, NotificationSeverity.Warning, "Reconnect Complete.", 2 },
        { new NotificationReconnectFailed("gave up"), NotificationId.ReconnectFailed, NotificationGroup.Network, NotificationSeverity.Fatal, "gave up", -1 },
        { new NotificationNetworkError(new NetErrorPing(), 3), NotificationId.NetworkError, NotificationGroup.Network, NotificationSeverity.Fatal, "Connection Ping value exceeded error threshold", 3 },
        { new NotificationRollbackStart(), NotificationId.RollbackStart, NotificationGroup.Rollback, NotificationSeverity.Info, "Rollback Started.", -1 },
        { new NotificationRollbackEnd(), NotificationId.RollbackEnd, NotificationGroup.Rollback, NotificationSeverity.Info, "RollbackEnded.", -1 },
        { new NotificationStateCoherenceError(), NotificationId.StateCoherenceError, NotificationGroup.Rollback, NotificationSeverity.Warning, "State Coherence Error.", -1 },
        { new NotificationStateInitComplete(true, 5), NotificationId.StateInitComplete, NotificationGroup.System, NotificationSeverity.Info, "State Initialization Complete.", 5 },
        { new NotificationReplayStarted(), NotificationId.ReplayStarted, NotificationGroup.System, NotificationSeverity.Info, "Replay Started.", -1 },
        { new NotificationReplayPaused(), NotificationId.ReplayPaused, NotificationGroup.System, NotificationSeverity.Info, "Replay Paused.", -1 },
        { new NotificationReplayResumed(), NotificationId.ReplayResumed, NotificationGroup.System, NotificationSeverity.Info, "Replay Resumed.", -1 },
        { new NotificationReplayComplete(), NotificationId.ReplayComplete, NotificationGroup.System, NotificationSeverity.Info, "Replay Complete.", -1 },
        { new NotificationSyncTimeError(40), NotificationId.SyncTimeError, NotificationGroup.System, NotificationSeverity.Info, "sync time error.", -1 },
        { new NotificationServiceUnavailable(), NotificationId.ServiceUnavailable, NotificationGroup.System, NotificationSeverity.Info, "service unavailable", -1 },
        { new NotificationProcessInputError("m"), NotificationId.ProcessInputError, NotificationGroup.System, NotificationSeverity.Info, "process input error.", -1 },
        { new NotificationProcessResultError("m"), NotificationId.ProcessResultError, NotificationGroup.System, NotificationSeverity.Info, "process result error.", -1 },
        { new NotificationProcessDirectError("m"), NotificationId.ProcessDirectError, NotificationGroup.System, NotificationSeverity.Info, "process direct error.", -1 },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachNotificationCarriesItsIdGroupSeverityTextAndHost(
        Notification n, NotificationId id, NotificationGroup group, NotificationSeverity severity, string text, int host)
    {
        Assert.Equal((id, group, severity, text, host), (n.Id, n.Group, n.Severity, n.Message, n.HostId));
        // ToString must return the bare message, with no id or host added.
        Assert.Equal(text, n.ToString());
    }

    /// <summary>
    /// An Update delivers only what was queued before it began. Were items queued by a handler
    /// delivered in the same pass, a handler that always queues another would keep Update from
    /// returning.
    /// </summary>
    [Fact]
    public void DeferredNotificationsArriveInQueueOrderAtTheNextUpdate_AndThoseQueuedDuringDeliveryOneUpdateLater()
    {
        NotificationHub hub = NotificationHub.Instance;
        var seen = new List<string>();
        hub.OnNotification += n =>
        {
            seen.Add(n.Message);
            // Only "b" queues a follow-up, and the follow-up has another text, so the chain ends
            // after one extra item.
            if (n.Message == "b")
            {
                hub.FireDeferred(new NotificationReconnectFailed("queued during delivery"));
            }
        };

        hub.FireDeferred(new NotificationReconnectFailed("a"));
        hub.FireDeferred(new NotificationReconnectFailed("b"));
        hub.FireDeferred(new NotificationReconnectFailed("c"));
        // Deferring alone must not call the subscriber.
        Assert.Empty(seen);

        hub.Update();
        // The follow-up was queued while "b" was being delivered, yet "c" still comes next and the
        // follow-up is held back.
        Assert.Equal(["a", "b", "c"], seen);

        hub.Update();
        Assert.Equal(["a", "b", "c", "queued during delivery"], seen);
        Assert.Equal(0, hub.DeferredCount);
    }

    /// <summary>
    /// Deferring lets one thread raise a notification and another handle it: handlers run on the
    /// thread calling Update, not on the one that queued.
    /// </summary>
    [Fact]
    public void QueueIsDrainedOnTheThreadThatCallsUpdate()
    {
        NotificationHub hub = NotificationHub.Instance;
        int deliveredOn = -1;
        // -1 is no managed thread id, so a handler that never ran cannot match hostThread by
        // accident.
        hub.OnNotification += _ => deliveredOn = Environment.CurrentManagedThreadId;
        hub.FireDeferred(new NotificationStateCoherenceError());

        int hostThread = -1;
        var host = new Thread(() =>
        {
            hostThread = Environment.CurrentManagedThreadId;
            hub.Update();
        });
        host.Start();
        // Join waits for the delivery to finish and makes both ids written by the other thread
        // visible here.
        host.Join();

        Assert.Equal(hostThread, deliveredOn);
        // Without this check, delivery on the queuing thread could go unnoticed if both ids came
        // out equal.
        Assert.NotEqual(Environment.CurrentManagedThreadId, deliveredOn);
    }

    [Fact]
    public void FireLogsUnlessSwitchedOffAndDeliversInSubscriptionOrder()
    {
        NotificationHub hub = NotificationHub.Instance;
        // No subscriber is attached yet, so this shows that logging does not depend on one.
        hub.Fire(new NotificationClientPaused(7));
        Assert.Equal(["log:Notfication fired: Client 7 paused. hostId: 7"], Sink.Lines);

        var order = new List<int>();
        hub.OnNotification += _ => order.Add(1);
        hub.OnNotification += _ => order.Add(2);
        // Turning logging off must leave delivery alone: both handlers still run, and the sink
        // keeps just the line from the first Fire.
        Params.Instance.LogNotifications = false;
        hub.Fire(new NotificationRollbackEnd());

        Assert.Equal([1, 2], order);
        Assert.Single(Sink.Lines);
    }

    /// <summary>
    /// WouldDeliver is true when at least one outlet exists, a log sink or a subscriber, so the
    /// test removes the first and then adds the second.
    /// </summary>
    [Fact]
    public void WithoutSubscribersOrLogSinksNothingWouldBeDelivered()
    {
        NotificationHub hub = NotificationHub.Instance;
        Assert.True(hub.WouldDeliver);

        // Detaches the log sinks. The Sink object lives on and can still be inspected, which is
        // how the next Fire is shown to write nothing.
        DLog.ResetForTests();
        Assert.False(hub.WouldDeliver);
        hub.Fire(new NotificationClientPaused(7));
        Assert.Empty(Sink.Lines);

        hub.OnNotification += _ => { };
        Assert.True(hub.WouldDeliver);
    }

    /// <summary>
    /// A notification leaves the queue before its handlers run, so one that throws is not retried
    /// and does not block those behind it.
    /// </summary>
    [Fact]
    public void ThrowingSubscriberLeavesTheRestOfTheQueueForTheNextUpdate()
    {
        NotificationHub hub = NotificationHub.Instance;
        var seen = new List<string>();
        hub.OnNotification += n =>
        {
            // Throws the first time only. A second delivery of "bad" would be recorded below, so
            // the final list ["bad", "next"] also proves that it was not delivered again.
            if (n.Message == "bad" && !seen.Contains("bad"))
            {
                seen.Add("bad");
                throw new InvalidOperationException("host handler failed");
            }

            seen.Add(n.Message);
        };
        hub.FireDeferred(new NotificationReconnectFailed("bad"));
        hub.FireDeferred(new NotificationReconnectFailed("next"));

        // The exception reaches the caller of Update instead of being swallowed.
        Assert.Throws<InvalidOperationException>(hub.Update);
        // Two were queued and the failed one is gone, so only "next" remains.
        Assert.Equal(1, hub.DeferredCount);
        hub.Update();
        Assert.Equal(["bad", "next"], seen);
    }

    /// <summary>
    /// Numbers outside 1 to 3 become Invalid instead of being passed on as undefined enum values; 5
    /// and -1 probe both sides of the range.
    /// </summary>
    [Theory]
    [InlineData(0, NotificationSeverity.Invalid)]
    [InlineData(1, NotificationSeverity.Info)]
    [InlineData(2, NotificationSeverity.Warning)]
    [InlineData(3, NotificationSeverity.Fatal)]
    [InlineData(5, NotificationSeverity.Invalid)]
    [InlineData(-1, NotificationSeverity.Invalid)]
    public void SeverityConversion(int value, NotificationSeverity expected)
    {
        Assert.Equal(expected, Notification.ConvertSeverity(value));
        // C# lets any int be cast to an enum, so an error can hold severity 5. Wrapping it must
        // apply the same conversion as the direct call.
        var error = new NetErrorPing { Severity = (NetErrorSeverity)value };
        Assert.Equal(expected, new NotificationNetworkError(error, 1).Severity);
    }

    [Fact]
    public void ExtraFieldsAreKept()
    {
        Assert.True(new NotificationStateInitComplete(true, 3).Reinit);
        Assert.Equal(40, new NotificationSyncTimeError(40).Frame);
        object data = new();
        // Same, not Equal: the payload must be the very object that was passed in.
        Assert.Same(data, new NotificationProcessResultError(data).MessageData);
    }
}
