using DevServer.Hosting;

namespace DevServer.Tests;

public sealed class DevServerHostTests
{
    [Fact]
    public void A_service_that_starts_apart_starts_on_a_worker_and_its_lines_keep_the_order_the_services_were_added()
    {
        var log = new StringWriter();
        var host = new DevServerHost(log);
        // The slow one's start waits for the quick one's: a host that started them one after the other would not
        // get past it.
        using var quickStarted = new ManualResetEventSlim();
        // If the wait times out, the assertion throws inside Start, which counts as a failed
        // start, so the run would not give the expected 0.
        var slow = new FakeService("Slow", apart: true, during: () => Assert.True(quickStarted.Wait(TimeSpan.FromSeconds(30))));
        var quick = new FakeService("Quick", during: quickStarted.Set);
        host.Add(slow);
        host.Add(quick);
        // Stays null if the ready callback never runs; the comparison with the quick service's
        // thread then fails.
        int? readyThread = null;
        using var stop = new CancellationTokenSource();

        int code = host.Run(stop.Token, TimeSpan.Zero, () => readyThread = Environment.CurrentManagedThreadId);

        Assert.Equal(0, code);
        Assert.NotEqual(readyThread, slow.StartThread);
        Assert.Equal(readyThread, quick.StartThread);
        string[] lines = log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Slow finishes starting after Quick, yet its line comes first: lines follow the order of
        // adding. Stopping goes the other way, last added first.
        Assert.Equal(["Slow: up", "Quick: up", "Ready.  Press Ctrl+C to stop.", "Quick: stopped.", "Slow: stopped."], lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_that_fails_ends_the_run_and_every_service_that_did_start_is_stopped(bool failingApart)
    {
        var log = new StringWriter();
        var host = new DevServerHost(log);
        // Exactly one of the first two fails. With true, Apart throws while InOrder and After
        // start; with false, InOrder throws, Apart starts and After is never reached.
        var apart = new FakeService("Apart", apart: true, fail: failingApart);
        var inOrder = new FakeService("InOrder", fail: !failingApart);
        var after = new FakeService("After");
        host.Add(apart);
        host.Add(inOrder);
        host.Add(after);
        bool ready = false;

        int code = host.Run(CancellationToken.None, TimeSpan.Zero, () => ready = true);

        Assert.Equal(1, code);
        Assert.False(ready);
        Assert.Contains("DevServer failed: broken on purpose", log.ToString(), StringComparison.Ordinal);
        foreach (FakeService service in new[] { apart, inOrder, after })
        {
            // Equality checks both directions: a started service must be stopped, and one that
            // threw or was never reached must not be.
            Assert.Equal(service.Started, service.Stopped);
        }

        // A failure in order starts nothing after it; the apart one, already running, is stopped again.
        Assert.Equal(failingApart, after.Started);
        Assert.Equal(!failingApart, apart.Started);
    }

    private sealed class FakeService(string name, bool apart = false, Action? during = null, bool fail = false) : IDevService
    {
        public string Name => name;

        public bool StartsApart => apart;

        public int? StartThread { get; private set; }

        public bool Started { get; private set; }

        public bool Stopped { get; private set; }

        public IReadOnlyList<string> Start()
        {
            StartThread = Environment.CurrentManagedThreadId;
            during?.Invoke();
            if (fail)
            {
                throw new InvalidOperationException("broken on purpose");
            }

            // Set only past the throw, so a failed start leaves it false.
            Started = true;
            return ["up"];
        }

        public void Update()
        {
        }

        public void Stop() => Stopped = true;
    }
}
