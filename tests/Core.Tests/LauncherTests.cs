/*
 * Tests how GameLauncher creates its entry from a type name and how FrameworkEntry keeps, updates
 * and shuts down modules. The entry and module doubles write each call they receive to the static
 * Journal, because the framework creates them itself and the tests often hold no reference to
 * them. AddLauncher builds a scene with a configured launcher; engine frames then drive it, and
 * the journal is compared as an exact sequence. FrameworkEntry and Journal are static too, so the
 * constructor resets both before a test.
 */
using System.Globalization;
using Engine;
using Quillmoor.Framework;
using Quillmoor.Framework.Http;
using Quillmoor.Framework.Lua;
using Quillmoor.Framework.Network;
using Quillmoor.Framework.UI;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

public static class Journal
{
    public static List<string> Lines { get; } = new();

    /// <summary>
    /// Empties the journal as it reads, so the next comparison covers only what happened since.
    /// </summary>
    public static List<string> Take()
    {
        var copy = Lines.ToList();
        Lines.Clear();
        return copy;
    }
}

/// <summary>
/// Created by the launcher from its name, so it must keep a public parameterless constructor, and
/// renaming it breaks the strings in the tests.
/// </summary>
public class RecordingEntry : IGameEntry
{
    public void StartGame() => Journal.Lines.Add("entry.StartGame");
    public void Update() => Journal.Lines.Add("entry.Update");
    public void LateUpdate() => Journal.Lines.Add("entry.LateUpdate");
    public void FixedUpdate() => Journal.Lines.Add("entry.FixedUpdate");
    public void QuitGame() => Journal.Lines.Add("entry.QuitGame");
    public void OnApplicationFocus(bool focus) => Journal.Lines.Add($"entry.Focus({focus})");
    public void OnApplicationPause(bool pause) => Journal.Lines.Add($"entry.Pause({pause})");
}

/// <summary>
/// Implements the interface but cannot be instantiated, so it passes the launcher's first check and
/// fails the second.
/// </summary>
public abstract class AbstractEntry : IGameEntry
{
    public void StartGame() { }
    public void Update() { }
    public void LateUpdate() { }
    public void FixedUpdate() { }
    public void QuitGame() { }
    public void OnApplicationFocus(bool focus) { }
    public void OnApplicationPause(bool pause) { }
}

/// <summary>
/// Named without a type argument, as "GenericEntry`1", it is an open generic type, which cannot be
/// instantiated.
/// </summary>
public sealed class GenericEntry<T> : AbstractEntry
{
}

/// <summary>
/// Concrete, but without the parameterless constructor that creation by name needs.
/// </summary>
public sealed class EntryWithArguments(int value) : AbstractEntry
{
    public int Value { get; } = value;
}

public sealed class NotAnEntry
{
}

public class RecordingModule : FrameworkModule
{
    public int Inits { get; private set; }

    public override void Init()
    {
        Inits++;
        // Uses the runtime type, so derived modules appear under their own names.
        Journal.Lines.Add($"{GetType().Name}.Init");
    }

    public override void Update(float elapseTime, float realElapseTime) =>
        Journal.Lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}.Update({1:0.00},{2:0.00})", GetType().Name, elapseTime, realElapseTime));

    public override void LateUpdate() => Journal.Lines.Add($"{GetType().Name}.LateUpdate");

    public override void Shutdown() => Journal.Lines.Add($"{GetType().Name}.Shutdown");
}

public sealed class DerivedModule : RecordingModule
{
}

/// <summary>
/// Both messages contain "broke", which lets a test count the two failures with one search.
/// </summary>
public sealed class ThrowingModule : FrameworkModule
{
    public override void Update(float elapseTime, float realElapseTime) => throw new InvalidOperationException("update broke");

    public override void Shutdown() => throw new InvalidOperationException("shutdown broke");
}

public sealed class LateJoiningModule : RecordingModule
{
    public override void Update(float elapseTime, float realElapseTime)
    {
        base.Update(elapseTime, realElapseTime);
        // Asks for the module while FrameworkEntry is walking its list. The first update creates
        // it, later ones get the same instance.
        FrameworkEntry.GetModule<DerivedModule>();
    }
}

[Collection(StaticsCollection.Name)]
public sealed class LauncherTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public LauncherTests()
    {
        // Modules left over from an earlier test are shut down first and the journal is cleared
        // after, since their shutdown may write to it.
        FrameworkEntry.ShutDown();
        Journal.Lines.Clear();
    }

    public void Dispose()
    {
        _engine.Dispose();
        // Also removes modules that a test created without a launcher.
        FrameworkEntry.ShutDown();
    }

    private GameLauncher AddLauncher(string typeName, string assembly = "Core.Tests", bool enableDestroy = false)
    {
        GameLauncher? launcher = null;
        // The scene's load callback both builds the launcher and hands it out, so it must have run
        // by the time Start returns.
        SceneLoader.RegisterBuiltIn("App", _ =>
        {
            launcher = new SceneObject("AppStart").AddComponent<GameLauncher>();
            // The settings come after AddComponent but before the first frame, which is when the
            // entry is started.
            launcher.GameEntryTypeName = typeName;
            launcher.GameEntryAssembly = assembly;
            launcher.EnableDestroy = enableDestroy;
        });
        _engine.Loop.Start("App");
        return launcher!;
    }

    /// <summary>
    /// Type name, assembly and the exact error. The messages say, in turn, that no entry type is
    /// set, that the type does not implement IGameEntry, and that it cannot be instantiated. A type
    /// or assembly that cannot be found gets the second message, while the interface itself gets
    /// the third.
    /// </summary>
    public static TheoryData<string, string, string> CreationCases => new()
    {
        { "", "Core.Tests", "未设置游戏入口类型" },
        { "Core.Tests.NoSuchEntry", "Core.Tests", "无法创建游戏入口，入口类型没有实现IGameEntry接口，游戏入口类型=Core.Tests.NoSuchEntry, Core.Tests" },
        { "Core.Tests.RecordingEntry", "No.Such.Module", "无法创建游戏入口，入口类型没有实现IGameEntry接口，游戏入口类型=Core.Tests.RecordingEntry, No.Such.Module" },
        { "Core.Tests.NotAnEntry", "Core.Tests", "无法创建游戏入口，入口类型没有实现IGameEntry接口，游戏入口类型=Core.Tests.NotAnEntry, Core.Tests" },
        { "Quillmoor.Framework.IGameEntry", "Quillmoor.FrameworkModule", "无法创建游戏入口，入口类型无法被实例化" },
        { "Core.Tests.AbstractEntry", "Core.Tests", "无法创建游戏入口，入口类型无法被实例化" },
        { "Core.Tests.GenericEntry`1", "Core.Tests", "无法创建游戏入口，入口类型无法被实例化" },
        { "Core.Tests.EntryWithArguments", "Core.Tests", "无法创建游戏入口，入口类型无法被实例化" },
    };

    [Theory]
    [MemberData(nameof(CreationCases))]
    public void EntryCreationFailuresLogOneExactErrorAndLeaveNoEntry(string typeName, string assembly, string error)
    {
        var launcher = AddLauncher(typeName, assembly);
        _engine.Frame();
        Assert.Null(launcher.GameEntry);
        // Comparing the whole list also rules out a second error that follows from the first.
        Assert.Equal([error], _engine.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message));
        Assert.DoesNotContain("entry.StartGame", Journal.Lines);
    }

    [Fact]
    public void CreatedEntryIsAnnouncedWithItsQualifiedName()
    {
        var launcher = AddLauncher("Core.Tests.RecordingEntry");
        _engine.Frame();
        Assert.IsType<RecordingEntry>(launcher.GameEntry);
        Assert.Equal(1, _engine.Log.Count(LogType.Log, "创建游戏入口:Core.Tests.RecordingEntry, Core.Tests"));
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // One run from the first frame to quit: what the modules and the entry receive, and in which order.
    [Fact]
    public void LauncherForwardsFramesToModulesThenEntryAndShutsDownOnQuitThenDestroy()
    {
        // Requested before the launcher exists, so it comes first in the module list and in each
        // walk.
        FrameworkEntry.GetModule<RecordingModule>();
        var launcher = AddLauncher("Core.Tests.RecordingEntry");
        // Scales only the first argument of Update: a frame of 0.02 s arrives as 0.04 scaled and
        // 0.02 real.
        Time.TimeScale = 2f;
        Journal.Lines.Clear();

        _engine.Frame(0.02);
        // 0.04 s of scaled time brings two fixed updates here and the 0.02 s frame further down
        // brings one, which fits a fixed step of 0.02 s. In both Update and LateUpdate the modules
        // go before the entry.
        Assert.Equal(
            ["entry.StartGame", "entry.FixedUpdate", "entry.FixedUpdate", "RecordingModule.Update(0.04,0.02)", "entry.Update",
             "RecordingModule.LateUpdate", "entry.LateUpdate"],
            Journal.Take());
        Assert.True(LoggerManager.IsLoggerProviderExist());
        // The launcher adds its four modules behind the one already there, in this order.
        Assert.Equal(
            [typeof(RecordingModule), typeof(LuaManager), typeof(UIManager), typeof(NetworkManager), typeof(HttpManager)],
            FrameworkEntry.Modules.Select(m => m.GetType()));
        Assert.Same(FrameworkEntry.GetModule<HttpManager>(), GameLauncher.Http);
        Assert.Same(FrameworkEntry.GetModule<NetworkManager>(), GameLauncher.Network);
        // EnableDestroy was left false, so the launcher's object is kept across scene loads.
        Assert.True(launcher.SceneObject.IsPersistent);

        _engine.Loop.SendFocus(false);
        _engine.Loop.SendPause(true);
        // No frame runs in between, so focus and pause must reach the entry at once.
        Assert.Equal(["entry.Focus(False)", "entry.Pause(True)"], Journal.Take());

        _engine.Loop.RequestQuit();
        _engine.Frame(0.01);
        // The frame in which quitting is requested still runs in full. QuitGame then comes twice,
        // once for the quit and once for the destruction of the launcher, while the module is shut
        // down once because the first pass has emptied the list.
        Assert.Equal(
            ["entry.FixedUpdate", "RecordingModule.Update(0.02,0.01)", "entry.Update", "RecordingModule.LateUpdate", "entry.LateUpdate",
             "RecordingModule.Shutdown", "entry.QuitGame", "entry.QuitGame"],
            Journal.Take());
        Assert.Empty(FrameworkEntry.Modules);
    }

    [Fact]
    public void WithoutAnEntryTheModulesStillGetEveryFrame()
    {
        FrameworkEntry.GetModule<RecordingModule>();
        AddLauncher("");
        // Drops the Init lines, so that only the two frames are counted.
        Journal.Lines.Clear();
        _engine.Frame();
        _engine.Frame();
        Assert.Equal(2, Journal.Lines.Count(l => l.StartsWith("RecordingModule.Update", StringComparison.Ordinal)));
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("entry.", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyableLauncherShutsDownOnceWhenAnotherSceneLoads()
    {
        FrameworkEntry.GetModule<RecordingModule>();
        AddLauncher("Core.Tests.RecordingEntry", enableDestroy: true);
        SceneLoader.RegisterBuiltIn("Other", _ => { });
        _engine.Frame();
        Journal.Lines.Clear();

        SceneLoader.LoadScene("Other");
        _engine.Frame();
        // The journal holds neither an update nor a second QuitGame: the launcher goes away before
        // its next update, and here only its destruction triggers the shutdown.
        Assert.Equal(["RecordingModule.Shutdown", "entry.QuitGame"], Journal.Take());
        Assert.Null(SceneObject.Find("AppStart"));
    }

    [Fact]
    public void ModulesAreCreatedOnceByExactTypeAndAfreshAfterShutdown()
    {
        var first = FrameworkEntry.GetModule<RecordingModule>();
        Assert.Same(first, FrameworkEntry.GetModule<RecordingModule>());
        Assert.Equal(1, first.Inits);
        // A DerivedModule is also a RecordingModule, yet a request for one must not be answered
        // with the other.
        var derived = FrameworkEntry.GetModule<DerivedModule>();
        Assert.NotSame(first, derived);

        FrameworkEntry.ShutDown();
        Assert.Empty(FrameworkEntry.Modules);
        var second = FrameworkEntry.GetModule<RecordingModule>();
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
        // Modules are shut down in the order they were created.
        Assert.Equal(
            ["RecordingModule.Init", "DerivedModule.Init", "RecordingModule.Shutdown", "DerivedModule.Shutdown", "RecordingModule.Init"],
            Journal.Take());
    }

    [Fact]
    public void AFailingModuleIsLoggedAndTheOthersStillRun()
    {
        // Placed first, so its exceptions come before the recording module's turn and would stop
        // it if they were not caught.
        FrameworkEntry.GetModule<ThrowingModule>();
        FrameworkEntry.GetModule<RecordingModule>();
        FrameworkEntry.Update(0.1f, 0.1f);
        FrameworkEntry.ShutDown();
        Assert.Equal(["RecordingModule.Init", "RecordingModule.Update(0.10,0.10)", "RecordingModule.Shutdown"], Journal.Take());
        // One exception comes from Update and one from Shutdown. The list must be empty afterwards
        // even though a Shutdown threw.
        Assert.Equal(2, _engine.Log.Count(LogType.Exception, "broke"));
        Assert.Empty(FrameworkEntry.Modules);
    }

    [Fact]
    public void AModuleFirstRequestedDuringAWalkJoinsAfterIt()
    {
        FrameworkEntry.GetModule<LateJoiningModule>();
        FrameworkEntry.Update(0.1f, 0.1f);
        Assert.Equal([typeof(LateJoiningModule), typeof(DerivedModule)], FrameworkEntry.Modules.Select(m => m.GetType()));
        // The new module is initialized at once, inside the running update, but gets its first
        // Update only in the next walk.
        Assert.Equal(["LateJoiningModule.Init", "LateJoiningModule.Update(0.10,0.10)", "DerivedModule.Init"], Journal.Take());
        FrameworkEntry.Update(0.1f, 0.1f);
        Assert.Equal(["LateJoiningModule.Update(0.10,0.10)", "DerivedModule.Update(0.10,0.10)"], Journal.Take());
    }
}
