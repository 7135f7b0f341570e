/*
 * Checks the static events of MainNotificationCenter: raising with nobody subscribed, duplicate
 * subscriptions, call order, a throwing handler and subscribing from several threads. The events
 * are shared by the whole process, so the constructor and Dispose both clear them, which keeps one
 * test's handlers out of the next. xUnit builds a new instance for each test, so that pair runs
 * around each one.
 */
namespace Client.Tests;

public sealed class MainNotificationCenterTests : IDisposable
{
    public MainNotificationCenterTests() => MainNotificationCenter.ClearForTests();

    public void Dispose() => MainNotificationCenter.ClearForTests();

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        MainNotificationCenter.RaisePreLoginInitiailizeComplete();
        MainNotificationCenter.RaiseInitProgress(3, "Login_SDK_Label");
        MainNotificationCenter.RaiseSDKessageNotify("{}");
        MainNotificationCenter.RaiseVmsMetaVersionReboot("ext");
        MainNotificationCenter.RaiseLocComplete();
    }

    [Fact]
    public void ASubscriberAddedTwiceIsCalledTwiceAndRemovingItOnceLeavesOneCall()
    {
        var calls = new List<(float, string)>();
        void OnProgress(float p, string key) => calls.Add((p, key));
        MainNotificationCenter.InitProgress += OnProgress;
        MainNotificationCenter.InitProgress += OnProgress;
        MainNotificationCenter.RaiseInitProgress(5, "Resource_Check_Label");
        Assert.Equal(2, calls.Count);
        MainNotificationCenter.InitProgress -= OnProgress;
        calls.Clear();
        MainNotificationCenter.RaiseInitProgress(20, "Loading_Data_Label");
        Assert.Equal([(20f, "Loading_Data_Label")], calls);
        MainNotificationCenter.InitProgress -= OnProgress;
        // One removal more than there were additions. It must be harmless, and the raise with 10
        // then adds nothing to the single recorded call.
        MainNotificationCenter.InitProgress -= OnProgress;
        MainNotificationCenter.RaiseInitProgress(10, "Loading_Data_Label");
        Assert.Single(calls);
    }

    [Fact]
    public void SubscribersRunInOrderAndAThrowingOneStopsTheRaise()
    {
        var order = new List<string>();
        MainNotificationCenter.OnRaiseLocComplete += () => order.Add("a");
        // The exception leaves the raise itself, so the third handler is not reached and "c" stays
        // out of the list.
        MainNotificationCenter.OnRaiseLocComplete += () => throw new InvalidOperationException("boom");
        MainNotificationCenter.OnRaiseLocComplete += () => order.Add("c");
        Assert.Throws<InvalidOperationException>(MainNotificationCenter.RaiseLocComplete);
        Assert.Equal(["a"], order);
    }

    [Fact]
    public void SubscribingFromManyThreadsLosesNoSubscriber()
    {
        var count = 0;
        // Adding a handler reads, combines and writes back a delegate. Without an atomic exchange,
        // two threads could overwrite each other and the count would fall below 400.
        Parallel.For(0, 400, _ => MainNotificationCenter.SDKLoginSuccessed += () => Interlocked.Increment(ref count));
        MainNotificationCenter.RaiseSDKLoginSuccessed();
        Assert.Equal(400, count);
    }
}
