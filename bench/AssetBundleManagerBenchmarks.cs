/*
 * Setup writes the bundles into a temporary package folder, starts an engine loop rooted there and
 * builds a table whose rows repeat the same names and dependencies. Both benchmarks walk the paths
 * twice, first to load and then to look up each loaded request and delete it, so one Delete
 * balances each load and the next invocation starts from released bundles. The asynchronous one
 * must also drive the loop and the table by hand between the two passes.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillmoor.AssetBundleManager.Runtime;

namespace Benchmarks;

/// <summary>
/// 2,000 small bundles, each needing one of 20 shared bundles, loaded by path through the bundle table and then
/// released, so every shared bundle goes up to 100 uses and back to 0. Measured per bundle: main-thread time and
/// allocations of the synchronous path (file opens included), and of the asynchronous path with the frames that
/// finish it.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleManagerBenchmarks
{
    private const int Bundles = 2000;
    private const int Shared = 20;

    private string _root = null!;
    private EngineLoop _loop = null!;
    private ABConfigHandle _table = null!;
    private string[] _paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes running side by side from sharing a folder that
        // Cleanup deletes whole.
        _root = Path.Combine(Path.GetTempPath(), "bench-abmgr-" + Environment.ProcessId);
        var package = Path.Combine(_root, "package");
        var rows = new List<ABTableItem>();
        for (var s = 0; s < Shared; s++)
        {
            var name = "shared/s" + s;
            Write(package, name, [], "assets/" + name + "/common.txt");
            rows.Add(new ABTableItem { Name = name });
        }
        _paths = new string[Bundles];
        for (var b = 0; b < Bundles; b++)
        {
            var name = "items/b" + b;
            // The remainder spreads the users evenly: bundles 5, 25 and 45 all need shared/s5, and
            // 2,000 / 20 gives each shared bundle 100 users.
            var dep = "shared/s" + (b % Shared);
            Write(package, name, [dep], "assets/" + name + "/item.txt");
            rows.Add(new ABTableItem { Name = name, Dependencies = [dep] });
            // A request path leaves out the assets/ prefix and the extension:
            // assets/items/b7/item.txt is asked for as items/b7/item.
            _paths[b] = name + "/item";
        }
        _loop = new EngineLoop(new EngineOptions
        {
            DataPath = Path.Combine(_root, "data"),
            PackageRoot = package,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        _loop.Start();
        _table = new ABConfigHandle(new ResManifest { Tables = rows.ToArray() });
        // Resolve every path once, as a running game has.
        foreach (var p in _paths)
            _table.GetRequest(p, false);
    }

    private static void Write(string package, string name, string[] deps, string entry)
    {
        var w = new AssetBundleWriter(name);
        // The dependency is stored in the bundle as well as in its table row, so a change to one
        // needs the same change to the other.
        foreach (var d in deps)
            w.AddDependency(d);
        w.Add(entry, AssetTypes.Text, Encoding.UTF8.GetBytes("x"));
        var path = Path.Combine(package, name + ".x");
        // Names contain a slash, so items/b7 becomes b7.x in an items subfolder, which has to
        // exist before the write.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Write(path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int LoadAndReleaseSync()
    {
        var n = 0;
        foreach (var p in _paths)
        {
            var req = _table.GetRequest(p, false)!;
            req.LoadAsset(null, false);
            if (req.Load(typeof(TextAsset)) is not null)
                n++;
        }
        // Deleting in the first pass instead would let a shared bundle lose its only user before
        // the next one asked for it.
        foreach (var p in _paths)
            _table.GetRequestFormLoaded(p)!.Delete();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int LoadAsyncThenRelease()
    {
        var done = 0;
        ABRequestCallBack onReady = r => { if (r is not null) done++; };
        foreach (var p in _paths)
            _table.GetRequest(p, false)!.LoadAsset(onReady, true);
        // A null result does not raise the count, so the second condition ends the loop once no
        // request is left to update.
        while (done < Bundles && _table.updateList.Count > 0)
        {
            _loop.Step();
            _table.UpdateItem();
        }
        foreach (var p in _paths)
            _table.GetRequestFormLoaded(p)!.Delete();
        return done;
    }
}
