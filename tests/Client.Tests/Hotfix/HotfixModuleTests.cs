using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Client;
using Engine;

namespace Client.Tests.Hotfix;

/// <summary>The sample module (src/hotfix), loaded from bytes the way the launcher loads it.</summary>
[Collection(HotfixCollection.Name)]
public sealed class HotfixModuleTests
{
    [Fact]
    public void SampleModuleLoadsFromBytesAndSharesTheClientsAssemblies()
    {
        var bytes = File.ReadAllBytes(SampleModulePath());
        var module = TypeLookup.LoadModule(bytes);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));

        var entryType = module.GetType("Client.GameEntry", throwOnError: true)!;
        Assert.True(typeof(IGameHotfixEntry).IsAssignableFrom(entryType));
        Assert.IsAssignableFrom<IGameHotfixEntry>(Activator.CreateInstance(entryType));

        var names = module.GetType("Client.GameAOTAssemblies")!.GetProperty("AOTMetaAssemblyNames", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        Assert.IsAssignableFrom<IEnumerable<string>>(names);
        var sdk = module.GetType("Client.SDKManager")!.GetMethod("GetOnSdkCallBackDelegate", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
        Assert.IsType<Action<string>>(sdk);

        // A static the client sets is the one the module reads.
        var previous = GameMainEntry.Instance;
        try
        {
            var entry = new GameMainEntry();
            GameMainEntry.Instance = entry;
            Assert.Same(entry, entryType.GetProperty("LauncherEntry", BindingFlags.Public | BindingFlags.Static)!.GetValue(null));
        }
        finally
        {
            GameMainEntry.Instance = previous;
        }
        // The module's engine types are the client's engine types.
        Assert.Same(typeof(SceneObject).Assembly, entryType.GetProperty("World")!.PropertyType.Assembly);
    }

    [Fact]
    public void LoaderTakesTheEncipheredSampleModuleDownToAGameEntry()
    {
        using var f = new HotfixFixture();
        GameHotfixLoadManager.ModuleLoader = static bytes => TypeLookup.LoadModule(bytes);
        var (publicPem, privatePem) = HotfixFixture.NewSigningKey();
        GameCoreUtils.InitGameData(HotfixFixture.Settings(publicKey: publicPem));
        var stored = GameCoreUtils.Encrypt(File.ReadAllBytes(SampleModulePath()));
        f.WriteWritable(HotfixFixture.ModuleFile, stored);
        f.WriteWritable(HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension, ModuleIntegrity.Sign(stored, 2, privatePem));
        f.WriteInstalledManifest((HotfixFixture.ModuleFile, stored));
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(1, f.Completed);
        Assert.Equal("Quillmoor.Hotfix", GameHotfixLoadManager.GameAss?.GetName().Name);
        Assert.IsAssignableFrom<IGameHotfixEntry>(GameMainEntry.CreateHotfixEntry(GameHotfixLoadManager.GameAss));
    }

    /// <summary>The built module; built here when the solution build has not made it yet.</summary>
    private static string SampleModulePath()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quillmoor.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("The repository root is not above the tests.");
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var project = Path.Combine(root, "src", "hotfix");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "Quillmoor.Hotfix.dll");
        if (!File.Exists(dll))
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var arg in new[] { "build", Path.Combine(project, "Hotfix.csproj"), "-c", configuration, "--nologo", "-v", "q" })
                start.ArgumentList.Add(arg);
            using var build = Process.Start(start)!;
            var output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, output);
        }
        return dll;
    }
}
