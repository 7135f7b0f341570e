using System.Reflection;
using System.Text;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;

namespace Updater.Tests;

/// <summary>Tests that drive the engine loop or touch the updater's process-wide statics; they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdaterCollection
{
    public const string Name = "Updater statics";
}

/// <summary>
/// A fresh engine loop on a test clock with its own writable and package folders and clean updater statics. Built
/// on an existing root it keeps the folders, as the next start of a killed process would.
/// </summary>
public sealed class UpdaterEngine : IDisposable
{
    public UpdaterEngine(string? root = null, AppUpdaterConfig? config = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "updater-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "package");
        Directory.CreateDirectory(Path.Combine(PackageRoot, "Resources"));
        UpdaterStatics.ResetForTests();
        ResetWorkerPool();
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackageRoot = PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        var template = Path.Combine(AppContext.BaseDirectory, "package", "Resources", "AppUpdater.template.json");
        File.Copy(template, Path.Combine(PackageRoot, "Resources", "AppUpdater.template.json"), overwrite: true);
        if (config is not null)
            WriteConfig(config);
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PackageRoot { get; }
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }

    public string WritableRoot => Path.Combine(DataPath, "assets");

    public void WriteConfig(AppUpdaterConfig config) =>
        File.WriteAllText(Path.Combine(PackageRoot, "Resources", "appupdater.json"), System.Text.Json.JsonSerializer.Serialize(config, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));

    public void WritePackageFile(string name, string text) => WriteFile(Path.Combine(PackageRoot, name), text);

    public void WriteLocalFile(string name, string text) => WriteFile(Path.Combine(WritableRoot, name), text);

    public static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
    }

    public bool Frame(double seconds = 0.05)
    {
        Clock.Advance(seconds);
        return Loop.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds; network work runs on real threads, so each frame also yields a
    /// little. With <paramref name="realTime"/> the engine's clock follows the wall clock instead of a fixed step,
    /// for tests whose outcome depends on how fast a server really sends.
    /// </summary>
    public bool RunUntil(Func<bool> done, double wallSeconds = 30, double frameSeconds = 0.05, bool realTime = false)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            if (done())
                return true;
            if (realTime)
            {
                Thread.Sleep(5);
                var now = clock.Elapsed.TotalSeconds;
                Frame(now - last);
                last = now;
                continue;
            }
            Frame(frameSeconds);
            Thread.Sleep(1);
        }
        return done();
    }

    public void Dispose()
    {
        Loop.Dispose();
        UpdaterStatics.ResetForTests();
        ResetWorkerPool();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The shared worker pool keeps its workers between tests; drop it so every test starts with a fresh one.</summary>
    private static void ResetWorkerPool() =>
        typeof(Quillmoor.ThreadPool.Runtime.ThreadPool).GetMethod("ResetForTests", BindingFlags.NonPublic | BindingFlags.Static)?.Invoke(null, null);
}

/// <summary>A version requester that answers what the test says, from its <see cref="Update"/>, like the real ones.</summary>
public sealed class FakeRequester : IAppUpdaterRequester
{
    private Action<GetVersionResponseInfo?>? _pending;
    private int _framesLeft;

    public Func<GetVersionResponseInfo?> Answer { get; set; } = () => null;

    /// <summary>Frames to wait before answering; -1 never answers.</summary>
    public int Delay { get; set; }

    public int Requests { get; private set; }

    public WaymarkConfig.Server? LastServer { get; private set; }

    public string? LastAppVersion { get; private set; }

    public void Update()
    {
        if (_pending is null || Delay < 0)
            return;
        if (_framesLeft-- > 0)
            return;
        var callback = _pending;
        _pending = null;
        callback(Answer());
    }

    public void ReqGetVersion(WaymarkConfig.Server serverData, string appVersion, string waymarkId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> callback)
    {
        Requests++;
        LastServer = serverData;
        LastAppVersion = appVersion;
        _framesLeft = Delay;
        _pending = callback;
    }

    /// <summary>Hands the pending callback out, as a requester of an earlier run would still hold it.</summary>
    public Action<GetVersionResponseInfo?>? TakePending()
    {
        var p = _pending;
        _pending = null;
        return p;
    }

    public static GetVersionResponseInfo Vms(string dataVersion, string resVersion, string revision, string ext = "") => new()
    {
        url = "tcp://127.0.0.1:7100",
        responseFromVMS = true,
        update_detail = new ResUpdateDetail { DataVersion = dataVersion, ResVersion = resVersion, ResVersionNum = revision, Ext = ext },
    };
}

/// <summary>A storage provider with fixed numbers.</summary>
public sealed class FixedStorage(int available, int total) : IStorageInfoProvider
{
    public int GetAvailableDiskSpace() => available;

    public int GetTotalDiskSpace() => total;

    public int GetBusyDiskSpace() => total - available;
}
