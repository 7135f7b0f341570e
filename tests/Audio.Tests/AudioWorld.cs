using AudioMiddleware;
using com.quillmoor.wwise;
using Engine;
using Quillmoor.NotchFit.Runtime;

namespace Audio.Tests;

/// <summary>Tests that drive the engine loop, the sound engine and the device managers never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceCollection
{
    public const string Name = "Device services";
}

/// <summary>
/// A fresh engine loop on a test clock with its own writable and package folders. The package gets the app's audio
/// templates, and settings that mix to nothing unless a test asks for the real output.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public AudioWorld(bool settings = true, bool output = false, int sampleRate = 48000)
    {
        Root = Path.Combine(Path.GetTempPath(), "audio-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "package");
        Directory.CreateDirectory(Path.Combine(PackageRoot, "Resources", "WwiseAudios"));
        Directory.CreateDirectory(BankFolder);
        ResetStatics();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot, "src", "app", "package", "Resources", "WwiseAudios"), "*.template.json"))
            File.Copy(file, Path.Combine(PackageRoot, "Resources", "WwiseAudios", Path.GetFileName(file)));
        if (settings)
            WriteSettings(output, sampleRate);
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
        Loop.Start();
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public string Root { get; }
    public string DataPath { get; }
    public string PackageRoot { get; }
    public string BankFolder => Path.Combine(PackageRoot, "WwiseAudio");
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }
    public RecordingLogHandler Log { get; } = new();

    public void WriteSettings(bool output, int sampleRate = 48000) =>
        File.WriteAllText(Path.Combine(PackageRoot, "Resources", "WwiseAudios", "AkWwiseInitializationSettings.asset.json"),
            $$"""{ "SampleRate": {{sampleRate}}, "Channels": 2, "BufferFrames": 512, "MaxVoices": 16, "OutputEnabled": {{(output ? "true" : "false")}} }""");

    /// <summary>The manager with a fake middleware, initialised (without base paths) unless asked otherwise.</summary>
    public (WwiseAudioManager Manager, FakeMiddleware Fake) FakeManager(bool init = true)
    {
        var fake = new FakeMiddleware();
        var manager = WwiseAudioManager.Instance;
        manager.Middleware = fake;
        if (init)
            manager.Init(false);
        return (manager, fake);
    }

    /// <summary>Advances the test clock, then runs one frame.</summary>
    public void Frame(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    public static void ResetStatics()
    {
        WwiseAudioManager.ResetForTests();
        NotchManager.ResetForTests();
        SoundEngine.ResetForTests();
    }

    public void Dispose()
    {
        ResetStatics();
        Loop.Dispose();
        SoundEngine.ResetForTests();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (with Quillmoor.slnx) was not found above the test folder.");
    }
}
