/*
 * Checks the built sample module against the client that hosts it: loading from bytes, the types
 * and statics both sides share, the signed and enciphered path through the loader, and the
 * waypoint parser. Each test gets the file from SampleModulePath, which builds the module when it
 * is absent. The module's own types are reached by reflection, while interfaces shared with the
 * client are used directly. GameMainEntry.Instance and GameHotfixLoadManager.ModuleLoader are
 * process-wide statics, and tests of one xUnit collection do not run in parallel with each other.
 */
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
        // The module sits in a load context other than the default one, so sharing types with the
        // client is not a given. The assignability checks below hold only if its reference to the
        // client resolves to the assembly already loaded here; a second copy would bring a
        // different IGameHotfixEntry.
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
        // Encrypt first: the signature and the manifest entry below are both made over the
        // enciphered bytes, not over the plain module.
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

    [Theory]
    [InlineData("1040,500", "1040,500")]
    [InlineData("860,700;760,772", "860,700 760,772")]
    [InlineData("# the village\n 10 20 \n\n30,40.5 # the lake\r\n", "10,20 30,40.5")]
    [InlineData("1;2", null)]
    [InlineData("a,b", null)]
    [InlineData("1,2,3", null)]
    [InlineData("NaN,1", null)]
    [InlineData("# nothing", null)]
    public void TheModulesWalkReadsWaypointsAndRefusesWhatIsNotOne(string text, string? expected)
    {
        // The second case splits at ';' into two points. The third drops everything from '#' to
        // the end of its line, skips blank lines and takes a space or a comma between numbers,
        // leaving 10,20 and 30,40.5. A null expectation means refusal: "1;2" has one number per
        // point, "1,2,3" has three, and a text that is only a comment has no point.
        var module = TypeLookup.LoadModule(File.ReadAllBytes(SampleModulePath()));
        var parse = module.GetType("Client.World.WalkPath", throwOnError: true)!.GetMethod("ParseText")!;
        if (expected is null)
        {
            // Reflection wraps what the method throws, so the parser's own FormatException is the
            // inner one.
            var e = Assert.Throws<TargetInvocationException>(() => parse.Invoke(null, [text]));
            Assert.IsType<FormatException>(e.InnerException);
            return;
        }
        var points = (IEnumerable<System.Numerics.Vector2>)parse.Invoke(null, [text])!;
        // Invariant formatting keeps 40.5 from being printed with a decimal comma under another
        // culture.
        Assert.Equal(expected, string.Join(' ', points.Select(p => FormattableString.Invariant($"{p.X},{p.Y}"))));
    }

    [Fact]
    public void TheModulesTourLiesInsideTheWorld()
    {
        var module = TypeLookup.LoadModule(File.ReadAllBytes(SampleModulePath()));
        var parse = module.GetType("Client.World.WalkPath", throwOnError: true)!.GetMethod("Parse")!;
        var points = ((IEnumerable<System.Numerics.Vector2>)parse.Invoke(null, ["tour", new System.Numerics.Vector2(1536, 1536)])!).ToList();
        Assert.True(points.Count >= 3);
        Assert.All(points, p => Assert.True(p.X > 0 && p.X < 1536 && p.Y > 0 && p.Y < 1536, p.ToString()));
    }

    /// <summary>The built module; built here when the solution build has not made it yet.</summary>
    private static string SampleModulePath()
    {
        var root = AppContext.BaseDirectory;
        // BaseDirectory ends in a separator, and GetDirectoryName on such a path removes just that
        // separator; trimming first makes each round climb one folder. At the file system's root
        // it returns null and the throw ends the search.
        while (!File.Exists(Path.Combine(root, "Quillmoor.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("The repository root is not above the tests.");
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var project = Path.Combine(root, "src", "hotfix");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "Quillmoor.Hotfix.dll");
        // Only a missing file starts a build; an existing one is used as it stands.
        if (!File.Exists(dll))
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var arg in new[] { "build", Path.Combine(project, "Hotfix.csproj"), "-c", configuration, "--nologo", "-v", "q" })
                start.ArgumentList.Add(arg);
            using var build = Process.Start(start)!;
            // Read to the end before waiting: a child that fills the pipe would block on writing
            // while this process waits for it to exit.
            var output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, output);
        }
        return dll;
    }
}
