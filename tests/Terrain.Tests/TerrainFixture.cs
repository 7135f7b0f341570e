using System.Text;
using Engine;
using ZK_Resource;

namespace Terrain.Tests;

/// <summary>The terrain loader keeps process-wide state (its hub, pools and the engine's bundles): no test runs beside another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TerrainCollection
{
    public const string Name = "Terrain";
}

/// <summary>
/// A fresh engine loop on a test clock whose package folder holds the terrain project ("Android/"), with the
/// loader's hub, pools and back end set up the way the driver does it.
/// </summary>
public sealed class TerrainEngine : IDisposable
{
    public TerrainEngine()
    {
        Root = Path.Combine(Path.GetTempPath(), "terrain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "package", "Android", "version"));
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackageRoot = Path.Combine(Root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        Loop.Start();
        ResourceManager.ResetForTests();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        Host = new SceneObject("TerrainLoaderHost").AddComponent<HostBehaviour>();
        Process = new ResourceProcessAB();
        ResourceLoader.InitGlobal(Host, Process);
    }

    public string Root { get; }

    public string Project => ResourceManager.s_pathProject!;

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    public HostBehaviour Host { get; }

    public ResourceProcessAB Process { get; }

    public ResourceLoader Loader { get; } = new();

    /// <summary>Writes a bundle file below the project folder holding text assets; returns its full path.</summary>
    public string WriteBundle(string relative, params string[] assets)
    {
        var full = Project + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var w = new AssetBundleWriter(Path.GetFileNameWithoutExtension(relative));
        foreach (var a in assets)
            w.Add(a, AssetTypes.Text, Encoding.UTF8.GetBytes("content of " + a));
        w.Write(full);
        return full;
    }

    /// <summary>Installs an index: (bundle, assets, dependencies) below the project folder.</summary>
    public void Index(params (string File, string[] Assets, string[] Deps)[] records)
    {
        var list = new List<BundleFileInfo>();
        foreach (var (file, assets, deps) in records)
            list.Add(new BundleFileInfo(file) { AssetNames = assets.ToList(), DependenceFiles = deps.ToList() });
        ResourceManager.Init(list);
    }

    /// <summary>One frame; the loader's sweep runs in it, as the driver ticks it.</summary>
    public void Frame(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        Loop.Step();
        ResourceManager.s_frameCurrent++;
        Loader.Tick((float)seconds);
    }

    public void Frames(int n, double seconds = 0.1)
    {
        for (var i = 0; i < n; i++)
            Frame(seconds);
    }

    /// <summary>Frames until the condition holds, with a little real time for the engine's workers.</summary>
    public void FramesUntil(Func<bool> done, int timeoutMs = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException("The condition did not come true in time.");
            Thread.Sleep(2);
            Frame();
        }
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Loop.Dispose();
        ResourceManager.ResetForTests();
        ResourceLoader.s_resProcess = null;
        ResourceBundle.s_ResProcessAB = null;
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class HostBehaviour : Behaviour
    {
    }
}
