using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Core.Utilities;

namespace Benchmarks;

/// <summary>
/// MD5 of a 256 MB file, as the downloaders verify files: the system's md5sum on the same (warm) file is the
/// baseline, so the ratio says how close the streaming digest comes to a native tool.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CoreHashBenchmarks
{
    private const int FileSize = 256 * 1024 * 1024;
    private string m_path = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        m_path = Path.Combine(Path.GetTempPath(), "core-hash-bench-" + Guid.NewGuid().ToString("N") + ".bin");
        var rng = new Random(1234);
        var chunk = new byte[1 << 20];
        using (var file = File.Create(m_path))
        {
            for (var written = 0; written < FileSize; written += chunk.Length)
            {
                rng.NextBytes(chunk);
                file.Write(chunk);
            }
        }
        if (Md5Sum() != CryptoUtility.GetHash(m_path, HashType.MD5))
            throw new InvalidOperationException("md5sum and CryptoUtility disagree on the benchmark file.");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_path);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(m_path);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("md5sum could not be started.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output[..32];
    }

    [Benchmark]
    public string CryptoUtilityMd5() => CryptoUtility.GetHash(m_path, HashType.MD5);
}
