/*
 * Runs tasks on the real worker threads of the static thread pool and checks in which order their
 * callbacks reach the thread that calls Update. A test takes Pool.Instance, freshly reset by the
 * constructor, queues tasks built by Task, starts workers and polls the pool's counters through
 * WaitFor before it calls Update. The callbacks write to _events, and Take empties that list so
 * that an assertion sees just what came since the last look. Pool and logger are process-wide, so
 * the class joins the statics collection and resets both when a test ends.
 */
using Quillmoor.LoggerModule.Runtime;
using Quillmoor.ThreadPool.Runtime;
using Pool = Quillmoor.ThreadPool.Runtime.ThreadPool;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ThreadPoolTests : IDisposable
{
    // Worker loggers are asked for once per run, so every test here shares one provider.
    private static readonly RecordingLoggerProvider s_log = new();
    /// <summary>
    /// A plain list without a lock: the start, finish and error callbacks run inside Update on the
    /// test's own thread, while work on the worker threads must not touch it.
    /// </summary>
    private readonly List<string> _events = new();

    public ThreadPoolTests()
    {
        Pool.ResetForTests();
        LoggerManager.SetCurrentLoggerProvider(s_log);
        // The provider outlives a single test, so old lines are dropped here, or a warning from an
        // earlier test could satisfy a log check. The lock is needed because worker threads may
        // write to the same list.
        lock (s_log.Lines)
            s_log.Lines.Clear();
    }

    public void Dispose()
    {
        Pool.ResetForTests();
        LoggerManager.ResetForTests();
    }

    /// <summary>
    /// Builds a task whose work runs on a worker and whose other callbacks record a word and the
    /// name. Without work the task simply succeeds. A test may still replace OnProcess before
    /// queueing it.
    /// </summary>
    private ThreadTask Task(string name, Action? work = null)
    {
        var task = new ThreadTask
        {
            OnProcess = _ => work?.Invoke(),
            OnStartProcess = _ => _events.Add("start " + name),
            OnFinishProcess = _ => _events.Add("finish " + name),
            OnError = _ => _events.Add("error " + name),
        };
        return task;
    }

    /// <summary>
    /// Polls about once a millisecond and throws after ten seconds, so a stuck worker fails the
    /// test instead of hanging the run.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The workers did not get there in time.");
            Thread.Sleep(1);
        }
    }

    private List<string> Take()
    {
        var copy = _events.ToList();
        _events.Clear();
        return copy;
    }

    [Fact]
    public void TwentyFinishedTasksAreAnnouncedEightEightAndFourOldestFirst()
    {
        var pool = Pool.Instance;
        for (var i = 0; i < 20; i++)
            pool.AddTask(Task(i.ToString("00")));
        // One worker takes the tasks one after another, which makes the finishing order equal the
        // queue order that the assertions below spell out.
        pool.Start(1);
        WaitFor(() => pool.FinishedCount == 20);

        for (var batch = 0; batch < 3; batch++)
        {
            pool.Update();
            // An Update handles at most eight tasks, and the starts of a batch come before its
            // finishes. For batch 2, first is 16 and n is 4: start 16 to 19, then finish 16 to 19.
            var first = batch * 8;
            var n = batch < 2 ? 8 : 4;
            var expected = Enumerable.Range(first, n).Select(i => "start " + i.ToString("00"))
                .Concat(Enumerable.Range(first, n).Select(i => "finish " + i.ToString("00")));
            Assert.Equal(expected, Take());
        }
        pool.Update();
        Assert.Empty(Take());
    }

    [Fact]
    public void ManyWorkersNeverDeliverAFinishBeforeItsStart()
    {
        var pool = Pool.Instance;
        pool.ReStart();
        for (var i = 0; i < 64; i++)
        {
            // The work varies from 0 to 6000 spins in a cycle of seven, so that tasks on different
            // workers can finish out of queue order.
            var spins = 1000 * (i % 7);
            pool.AddTask(Task(i.ToString(), () => Thread.SpinWait(spins)));
        }
        WaitFor(() => pool.FinishedCount == 64);
        var perUpdate = new List<int>();
        while (_events.Count < 128)
        {
            var before = _events.Count;
            pool.Update();
            perUpdate.Add(_events.Count - before);
        }
        // Eight tasks with a start and a finish give at most 16 events per Update; the lower bound
        // says that no call came back empty while events were outstanding.
        Assert.All(perUpdate, n => Assert.InRange(n, 1, 16));
        for (var i = 0; i < 64; i++)
            Assert.True(_events.IndexOf("start " + i) < _events.IndexOf("finish " + i), $"task {i} finished before it started");
    }

    [Fact]
    public void StoppedTasksAreSkippedAndQueuedTasksWaitForTheNextStart()
    {
        var pool = Pool.Instance;
        Assert.True(pool.IsClose());
        var stopped = Task("stopped");
        stopped.Stop(false);
        pool.AddTask(stopped);
        pool.AddTask(Task("kept"));
        pool.AddTask(null);
        // The stopped task still enters the queue, while the null is ignored, which leaves two.
        Assert.Equal(2, pool.QueuedCount);

        pool.ReStart();
        Assert.False(pool.IsClose());
        // Both conditions are needed: the queue is already empty while "kept" is still being
        // processed. The stopped task leaves the queue without being counted as finished.
        WaitFor(() => pool.QueuedCount == 0 && pool.FinishedCount == 1);
        pool.CloseAndJoin(TimeSpan.FromSeconds(5));
        Assert.True(pool.IsClose());
        pool.AddTask(Task("later"));
        // Gives a worker that survived the close time to take "later", which would bring the count
        // below to 0.
        Thread.Sleep(50);
        Assert.Equal(1, pool.QueuedCount);
        pool.Update();
        Assert.Equal(["start kept", "finish kept"], Take());

        pool.ReStart();
        WaitFor(() => pool.FinishedCount == 1);
        pool.Update();
        Assert.Equal(["start later", "finish later"], Take());
    }

    [Fact]
    public void FailingTasksEndWithOnErrorAlsoWhenTheyThrow()
    {
        var pool = Pool.Instance;
        var reported = Task("reported");
        // Reports failure by calling Error on the task, the route that needs no exception.
        reported.OnProcess = t => t.Error();
        pool.AddTask(reported);
        pool.AddTask(Task("thrown", () => throw new InvalidOperationException("disk full")));
        pool.Start(1);
        WaitFor(() => pool.FinishedCount == 2);
        pool.Update();
        // Failed tasks count as finished and still get their start event; the error event takes
        // the place of the finish event.
        Assert.Equal(["start reported", "start thrown", "error reported", "error thrown"], Take());
        Assert.True(s_log.Has("WorkerThread", "WARN", "exception:disk full, stack:"));
    }
}
