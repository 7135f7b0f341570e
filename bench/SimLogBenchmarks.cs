using BenchmarkDotNet.Attributes;
using Corvid.Utility;

namespace Benchmarks;

/// <summary>
/// Cost of one framework log call on the calling thread, against the bare operation of writing a line to a file:
/// a buffered <see cref="StreamWriter"/> kept open. The threaded sink should only stamp the line and enqueue it,
/// which should cost about the bare write; the plain file sink opens, appends and closes per line.
/// </summary>
// A bounded number of lines per iteration, and the bare file emptied between iterations: the fast sinks would
// otherwise write gigabytes over a run.
[MemoryDiagnoser]
[InvocationCount(100_000)]
public class SimLogBenchmarks
{
    private string m_folder = string.Empty;
    private LoggerFile? m_file;
    private LoggerFileThreaded? m_fileThreaded;
    private LoggerNull? m_null;
    private StreamWriter? m_writer;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "corvid-bench-" + Guid.NewGuid().ToString("N"));
        m_file = new LoggerFile(Path.Combine(m_folder, "plain.log"));
        m_fileThreaded = new LoggerFileThreaded(Path.Combine(m_folder, "threaded.log"));
        m_null = new LoggerNull();
        m_writer = new StreamWriter(Path.Combine(m_folder, "bare.log"));
    }

    [IterationCleanup]
    public void EmptyBareFile()
    {
        m_writer!.Flush();
        m_writer.BaseStream.SetLength(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_fileThreaded?.Dispose();
        m_writer?.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareStreamWriter() => m_writer!.WriteLine("frame 1234 routed 3 inputs");

    [Benchmark]
    public void FileSink() => m_file!.Log("frame 1234 routed 3 inputs");

    [Benchmark]
    public void ThreadedFileSink() => m_fileThreaded!.Log("frame 1234 routed 3 inputs");

    [Benchmark]
    public void NullSink() => m_null!.Log("frame 1234 routed 3 inputs");
}
