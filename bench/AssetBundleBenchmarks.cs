using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A 64 MB bundle (64 LZ4-compressed entries of 1 MB) loaded whole. The baseline loads it synchronously: the
/// main thread is blocked for all of it, one long frame. The asynchronous load reads and decompresses on workers;
/// what is measured is one frame of the main thread while that load is in flight (finished requests are made into
/// assets in it), which should be a tiny fraction of the synchronous hitch. One call per iteration, as the
/// asynchronous case needs a fresh load in flight each time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class AssetBundleBenchmarks
{
    private const int Entries = 64;
    private const int EntrySize = 1 << 20;

    private string _path = null!;
    private EngineLoop _loop = null!;
    private AssetBundleCreateRequest? _open;
    private readonly List<AssetBundleRequest> _requests = new();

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

    [Benchmark(Baseline = true)]
    public int SynchronousLoad()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var n = bundle.LoadAllAssets<TextAsset>().Length;
        bundle.Unload(true);
        return n;
    }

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

    [Benchmark]
    public bool FrameDuringAsynchronousLoad() => _loop.Step();

    [IterationCleanup(Target = nameof(FrameDuringAsynchronousLoad))]
    public void FinishAsynchronousLoad()
    {
        foreach (var r in _requests)
            _ = r.Asset;
        AssetBundle.UnloadAllAssetBundles(true);
    }
}
