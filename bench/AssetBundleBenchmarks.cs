using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using K4os.Compression.LZ4;

namespace Benchmarks;

/// <summary>
/// A 64 MB bundle (64 LZ4-compressed entries of 1 MB) loaded whole, synchronously, against the bare operation:
/// reading each entry's stored bytes at its offset into one reused buffer and decompressing it into a new array,
/// with no table, checksum or asset. The ratio is what the bundle layer adds; its allocations should be the
/// decompressed size plus a small constant. The asynchronous load is measured by the main thread's frame while
/// it is in flight, against an idle frame of the same loop. One call per iteration, as the asynchronous case needs
/// a fresh load in flight each time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AssetBundleBenchmarks
{
    private const int Entries = 64;
    private const int EntrySize = 1 << 20;

    private string _path = null!;
    private EngineLoop _loop = null!;
    private AssetBundleCreateRequest? _open;
    private readonly List<AssetBundleRequest> _requests = new();
    private byte[]? _scratch;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-bundles");
        Directory.CreateDirectory(dir);
        _path = Path.Combine(dir, "big.bundle");
        var writer = new AssetBundleWriter("big");
        var random = new Random(7);
        for (var e = 0; e < Entries; e++)
        {
            // Runs of repeated bytes: compresses to about half, like texel data does.
            var data = new byte[EntrySize];
            for (var i = 0; i < data.Length;)
            {
                var run = random.Next(1, 8);
                var value = (byte)random.Next(256);
                for (var k = 0; k < run && i < data.Length; k++)
                    data[i++] = value;
            }
            writer.Add($"assets/big/blob{e:D2}.bytes", AssetTypes.Bytes, data);
        }
        writer.Write(_path);
        _loop = new EngineLoop(new EngineOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "bench-engine"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        _loop.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        File.Delete(_path);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("synchronous load")]
    public int ReadAndDecompressOnly()
    {
        using var file = BundleFile.Open(_path);
        var entries = file.Entries;
        using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        var scratch = _scratch ??= new byte[EntrySize];
        var n = 0;
        foreach (var entry in entries)
        {
            var stored = scratch.AsSpan(0, entry.StoredSize);
            RandomAccess.Read(handle, stored, entry.Offset);
            var data = GC.AllocateUninitializedArray<byte>(entry.Size);
            n += LZ4Codec.Decode(stored, data) > 0 ? 1 : 0;
        }
        return n;
    }

    [Benchmark, BenchmarkCategory("synchronous load")]
    public int SynchronousLoad()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var n = bundle.LoadAllAssets<TextAsset>().Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("frame")]
    public bool IdleFrame() => _loop.Step();

    [IterationSetup(Target = nameof(FrameDuringAsynchronousLoad))]
    public void StartAsynchronousLoad()
    {
        _open = AssetBundle.LoadFromFileAsync(_path);
        _loop.Step();
        var bundle = _open.Bundle!;
        _requests.Clear();
        foreach (var name in bundle.GetAllAssetNames())
            _requests.Add(bundle.LoadAssetAsync<TextAsset>(name));
        // Let the workers get going, so the measured frame has finished reads to turn into assets.
        Thread.Sleep(5);
    }

    [Benchmark, BenchmarkCategory("frame")]
    public bool FrameDuringAsynchronousLoad() => _loop.Step();

    [IterationCleanup(Target = nameof(FrameDuringAsynchronousLoad))]
    public void FinishAsynchronousLoad()
    {
        foreach (var r in _requests)
            _ = r.Asset;
        AssetBundle.UnloadAllAssetBundles(true);
    }
}
