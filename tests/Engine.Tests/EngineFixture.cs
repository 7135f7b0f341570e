using Engine;

namespace Engine.Tests;

/// <summary>All tests that drive the engine share its process-wide state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>A fresh engine loop on a test clock, with its own writable and package folders.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string? dataPath = null, string? packageRoot = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        PackageRoot = packageRoot ?? Path.Combine(Root, "package");
        Directory.CreateDirectory(PackageRoot);
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackageRoot = PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PackageRoot { get; }
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }
    public RecordingLogHandler Log { get; } = new();

    /// <summary>Advances the clock, then runs one frame.</summary>
    public bool Frame(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        return Loop.Step();
    }

    public void Dispose()
    {
        Loop.Dispose();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every callback it gets into a shared journal as "label.Callback".</summary>
public class Probe : Behaviour
{
    public static List<string> Journal { get; } = new();

    /// <summary>Journal name; the object's name when empty.</summary>
    public string Label = "";

    protected void Note(string what) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationQuit() => Note("Quit");
}
