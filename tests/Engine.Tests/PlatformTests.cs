/*
 * Checks the services around the scene: type lookup by name, the main-thread dispatcher, log
 * events, application paths and startup hooks. Most tests make a TestEngine and call Frame by
 * hand, so work queued for the main thread runs only when the test says so, on the test's own
 * thread. StartupHookTests builds an EngineLoop directly, as it has to watch what happens within
 * Start.
 */
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlatformTests
{
    /// <summary>
    /// The two nulls differ: the first names a loaded module without such a type, the second a real
    /// type in a module that isn't there, so the module part of a name is not ignored.
    /// </summary>
    [Fact]
    public void TypesAreFoundByQualifiedNameIncludingModulesLoadedFromBytes()
    {
        using var engine = new TestEngine();
        Assert.Equal(typeof(Probe), TypeLookup.Find("Engine.Tests.Probe, Engine.Tests"));
        Assert.Equal(typeof(Probe), TypeLookup.Find("Engine.Tests.Probe"));
        Assert.Null(TypeLookup.Find("Engine.Tests.Nope, Engine.Tests"));
        Assert.Null(TypeLookup.Find("Engine.Tests.Probe, NoSuchModule"));

        // A module loaded from bytes gets its own copy of its types, but the engine it uses is the one loaded here.
        var module = TypeLookup.LoadModule(File.ReadAllBytes(typeof(Probe).Assembly.Location));
        // The same name now gives the type from the module loaded last, no longer the one compiled
        // into the test.
        var loaded = TypeLookup.Find("Engine.Tests.Probe, Engine.Tests")!;
        Assert.Same(module, loaded.Assembly);
        Assert.NotEqual(typeof(Probe), loaded);
        // The base type must be the very Behaviour in use here. With a second copy of the engine,
        // AddComponent could not take the loaded type as a component.
        Assert.Equal(typeof(Behaviour), loaded.BaseType);
        var obj = new SceneObject("Hosted");
        Assert.IsAssignableFrom<Behaviour>(obj.AddComponent(loaded));
    }

    /// <summary>
    /// The delay ends on a timer, away from the main thread, so only a captured synchronization
    /// context can bring the rest of Start back. ResumedOn stays null until then, and the test
    /// polls it.
    /// </summary>
    private sealed class Awaiter : Behaviour
    {
        public int? ResumedOn;

        protected override async void Start()
        {
            await Task.Delay(1);
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void AwaitInsideACallbackResumesOnTheMainThread()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var awaiter = new SceneObject("A").AddComponent<Awaiter>();
        // Each round sleeps so the delay can end, then runs a frame so the queued continuation
        // can. The bound of 400 rounds, at least 2 seconds, makes a lost continuation fail the
        // check below instead of hanging.
        for (var i = 0; i < 400 && awaiter.ResumedOn is null; i++)
        {
            Thread.Sleep(5);
            engine.Frame();
        }
        Assert.Equal(Environment.CurrentManagedThreadId, awaiter.ResumedOn);
        // The dispatcher may be the current context only while the engine runs code. Left
        // installed, it would catch the test runner's own awaits.
        Assert.Null(SynchronizationContext.Current as MainThreadDispatcher);
    }

    /// <summary>
    /// The engine is built on a thread that has ended by the time of the first frame, so the main
    /// thread must be taken from Frame and not from the constructor.
    /// </summary>
    [Fact]
    public void TheThreadThatRunsFramesIsTheMainThreadAndNextFrameWorkNeverRunsInline()
    {
        TestEngine? engine = null;
        var builder = new Thread(() => engine = new TestEngine());
        builder.Start();
        builder.Join();
        using (engine)
        {
            engine!.Frame();
            Assert.True(MainThreadDispatcher.IsMainThread);

            var ran = new List<string>();
            MainThreadDispatcher.RunNextFrame(() => ran.Add("next"));
            // Called on the main thread, Run acts at once, while RunNextFrame holds its work back
            // even there. That is why "now" comes first though it was queued second.
            MainThreadDispatcher.Run(() => ran.Add("now"));
            Assert.Equal(["now"], ran);
            engine.Frame();
            Assert.Equal(["now", "next"], ran);
        }
    }

    [Fact]
    public void LogEventsComeOnTheMainThreadAndTheFilterDropsLowerKinds()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var seen = new List<(string, LogType, int)>();
        EngineLog.MessageReceived += (m, _, t) => seen.Add((m, t, Environment.CurrentManagedThreadId));
        var worker = new Thread(() => EngineLog.LogWarning("from a worker"));
        worker.Start();
        worker.Join();
        // The worker has finished, yet nothing was raised: its message waits for a frame. The
        // messages logged further down from the main thread need no frame.
        Assert.Empty(seen);
        engine.Frame();
        Assert.Equal(("from a worker", LogType.Warning, Environment.CurrentManagedThreadId), seen.Single());

        // Error lets errors and exceptions through and drops the two kinds below it.
        EngineLog.FilterLogType = LogType.Error;
        EngineLog.Log("quiet");
        EngineLog.LogWarning("quiet too");
        EngineLog.LogError("loud");
        EngineLog.LogException(new InvalidOperationException("always"));
        Assert.Equal(["from a worker", "loud", "InvalidOperationException: always"], seen.Select(s => s.Item1));
    }

    [Fact]
    public void ApplicationFactsComeFromTheOptions()
    {
        using var engine = new TestEngine();
        Assert.Equal(Path.GetFullPath(engine.DataPath), Application.PersistentDataPath);
        Assert.Equal(Path.GetFullPath(engine.PackageRoot), Application.PackageRoot);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.Contains(Application.PlatformName, new[] { "Linux", "Windows", "OSX" });
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class StartupHookTests
{
    /// <summary>
    /// Static because the hook is a static method and has no instance to write to. The test clears
    /// it first, as other starts in the same process may have run the hook.
    /// </summary>
    private static readonly List<string> s_seen = new();

    /// <summary>
    /// Looks the scene up by name to record whether it is there yet: "none" shows that the hook ran
    /// before the load.
    /// </summary>
    [BeforeFirstScene]
    private static void BeforeFirstScene() => s_seen.Add($"hook:{SceneLoader.GetSceneByName("Boot")?.Name ?? "none"}");

    [Fact]
    public void HooksRunOnceAtStartBeforeTheFirstSceneLoads()
    {
        s_seen.Clear();
        var root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        using var loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), DataPath = root, PackageRoot = root, TargetFrameRate = 0 });
        SceneLoader.RegisterBuiltIn("Boot", _ => s_seen.Add("scene"));
        loop.Start("Boot");
        // One more step after the start, so a hook that ran again on a frame would show as an
        // extra entry.
        loop.Step();
        Assert.Equal(["hook:none", "scene"], s_seen);
    }
}
