/*
 * Compares how much processor time eight idle worker threads cost under three ways of waiting: a
 * framework blocking queue, a polling loop and the pool's own workers. Each benchmark has a setup
 * that starts its threads and a cleanup that ends them, tied to it by Target, so the benchmark
 * body only has to sleep and read the process's CPU clock. The figures go into a static dictionary
 * under the benchmark method's name, where the result column looks them up. CPU time is counted
 * for the whole process, so threads left over from one benchmark would inflate the next one's
 * figure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using WorkerPool = Quillmoor.ThreadPool.Runtime.ThreadPool;

namespace Benchmarks;

/// <summary>
/// CPU the process burns while eight started workers have nothing to do, over a fixed idle interval, reported in
/// the "CPU s / idle s" column. The baseline is eight threads blocked on the framework's own blocking queue
/// (<see cref="BlockingCollection{T}"/>), the standard way for a worker to wait; eight workers that poll the
/// queue in a loop, the way an idle worker waited before it blocked, are shown beside it. Runs in process so the
/// column can read the measurements.
/// </summary>
[Config(typeof(IdleConfig))]
public class WorkerPoolIdleBenchmarks
{
    private const int IdleMilliseconds = 200;
    private const int Workers = 8;

    /// <summary>
    /// Static because the column object has no reference to the benchmark instance. Every call adds
    /// a value, warm-up included.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, List<double>> CpuPerIdleSecond = new();

    private readonly Queue<object> m_pollQueue = new();
    /// <summary>
    /// Volatile because the pollers read it outside the lock and must see the stop written by
    /// another thread.
    /// </summary>
    private volatile bool m_polling;
    private Thread[] m_pollers = [];
    private BlockingCollection<Action>? m_queue;
    private Thread[] m_takers = [];

    [GlobalSetup(Target = nameof(FrameworkBlockingQueue))]
    public void StartTakers()
    {
        var queue = m_queue = new BlockingCollection<Action>();
        // Each thread blocks inside the enumeration while the queue is empty; the loop ends once
        // adding is complete and the queue is drained.
        m_takers = Enumerable.Range(0, Workers).Select(_ => new Thread(() =>
        {
            foreach (var work in queue.GetConsumingEnumerable())
                work();
        }) { IsBackground = true }).ToArray();
        foreach (var t in m_takers)
            t.Start();
        // Gives the threads time to start and settle into waiting, keeping their start-up cost out
        // of the first measurement.
        Thread.Sleep(50);
    }

    [GlobalCleanup(Target = nameof(FrameworkBlockingQueue))]
    public void StopTakers()
    {
        // Completing first releases the blocked takers; without it Join would wait forever.
        // Dispose comes last, when no thread uses the queue.
        m_queue!.CompleteAdding();
        foreach (var t in m_takers)
            t.Join();
        m_queue.Dispose();
    }

    [GlobalSetup(Target = nameof(BlockingWorkers))]
    public void StartPool()
    {
        WorkerPool.Instance.Start(Workers);
        Thread.Sleep(50);
    }

    [GlobalCleanup(Target = nameof(BlockingWorkers))]
    public void StopPool() => WorkerPool.Instance.CloseAndJoin(TimeSpan.FromSeconds(5));

    [GlobalSetup(Target = nameof(PollingWorkers))]
    public void StartPollers()
    {
        // Set before the threads start, or a poller could see false and exit at once.
        m_polling = true;
        m_pollers = Enumerable.Range(0, Workers).Select(_ => new Thread(Poll) { IsBackground = true }).ToArray();
        foreach (var t in m_pollers)
            t.Start();
        Thread.Sleep(50);
    }

    [GlobalCleanup(Target = nameof(PollingWorkers))]
    public void StopPollers()
    {
        m_polling = false;
        foreach (var t in m_pollers)
            t.Join();
    }

    private void Poll()
    {
        while (m_polling)
        {
            // The queue stays empty, so a pass costs one contended lock and a count check, with no
            // pause between passes.
            lock (m_pollQueue)
            {
                if (m_pollQueue.Count > 0)
                    m_pollQueue.Dequeue();
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameworkBlockingQueue() => MeasureIdle(nameof(FrameworkBlockingQueue));

    [Benchmark]
    public void PollingWorkers() => MeasureIdle(nameof(PollingWorkers));

    [Benchmark]
    public void BlockingWorkers() => MeasureIdle(nameof(BlockingWorkers));

    private static void MeasureIdle(string name)
    {
        using var self = Process.GetCurrentProcess();
        var before = self.TotalProcessorTime;
        Thread.Sleep(IdleMilliseconds);
        self.Refresh();
        var used = (self.TotalProcessorTime - before).TotalSeconds;
        // For example, 0.05 CPU seconds over the 0.2 second sleep gives 0.25; one fully busy core
        // gives about 1.
        CpuPerIdleSecond.GetOrAdd(name, _ => new List<double>()).Add(used / (IdleMilliseconds / 1000.0));
    }

    private sealed class IdleConfig : ManualConfig
    {
        public IdleConfig()
        {
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1).WithIterationCount(5));
            AddColumn(new IdleCpuColumn());
        }
    }

    private sealed class IdleCpuColumn : IColumn
    {
        public string Id => nameof(IdleCpuColumn);
        public string ColumnName => "CPU s / idle s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Process CPU seconds consumed per second of idle wall time (median of the iterations)";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (!CpuPerIdleSecond.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var values) || values.Count == 0)
                return "-";
            // Sorts a copy and takes the middle value, the upper one for an even count: index 3 of
            // six.
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2].ToString("0.000", CultureInfo.InvariantCulture);
        }
    }
}
