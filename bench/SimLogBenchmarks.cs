using BenchmarkDotNet.Attributes;
using Corvid.Utility;

namespace Benchmarks;

/// <summary>
/// Cost of one framework log call on the calling thread: the plain file sink (open, append, close per line)
/// is the baseline; the threaded sinks should only stamp the line and enqueue it.
/// </summary>
[MemoryDiagnoser]
public class SimLogBenchmarks
{
    private string m_folder = string.Empty;
    private LoggerFile? m_file;
    private LoggerFileThreaded? m_fileThreaded;
    private LoggerNull? m_null;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "corvid-bench-" + Guid.NewGuid().ToString("N"));
        m_file = new LoggerFile(Path.Combine(m_folder, "plain.log"));
        m_fileThreaded = new LoggerFileThreaded(Path.Combine(m_folder, "threaded.log"));
        m_null = new LoggerNull();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_fileThreaded?.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FileSink() => m_file!.Log("frame 1234 routed 3 inputs");

    [Benchmark]
    public void ThreadedFileSink() => m_fileThreaded!.Log("frame 1234 routed 3 inputs");

    [Benchmark]
    public void NullSink() => m_null!.Log("frame 1234 routed 3 inputs");
}
