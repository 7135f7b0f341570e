/*
 * Runs the same sine and cosine sum for 10,000 indices in a plain loop and as a job in batches of
 * 32, both writing into one native buffer that setup allocates and cleanup disposes. Both
 * benchmarks return the last element, so the work has a result that is used.
 */
using BenchmarkDotNet.Attributes;
using Engine.Graphics;

namespace Benchmarks;

/// <summary>A parallel-for over 10,000 items of a few hundred nanoseconds each, against the same loop run serially.</summary>
[MemoryDiagnoser]
public class GraphicsJobBenchmarks
{
    private const int Items = 10_000;

    private NativeBuffer<float> _output = null!;

    private struct Work : IJobParallelFor
    {
        public NativeBuffer<float> Output;

        /// <summary>
        /// Each index writes its own element and reads nothing another index writes, so batches can
        /// run in any order without locks.
        /// </summary>
        public void Execute(int index) => Output[index] = Compute(index);
    }

    private static float Compute(int index)
    {
        var x = index * 0.001f;
        var sum = 0f;
        for (var k = 0; k < 64; k++)
            sum += MathF.Sin(x + k) * MathF.Cos(x * k);
        return sum;
    }

    [GlobalSetup]
    public void Setup() => _output = new NativeBuffer<float>(Items);

    [Benchmark(Baseline = true)]
    public float Serial()
    {
        for (var i = 0; i < Items; i++)
            _output[i] = Compute(i);
        return _output[Items - 1];
    }

    [Benchmark]
    public float ParallelBatchesOf32()
    {
        var fence = Jobs.ScheduleParallelFor(new Work { Output = _output }, Items, 32);
        Jobs.ScheduleBatchedJobs();
        fence.Complete();
        return _output[Items - 1];
    }

    [GlobalCleanup]
    public void Cleanup() => _output.Dispose();
}
