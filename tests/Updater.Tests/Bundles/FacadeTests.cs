/*
 * Exercises the static facade, the handle behind it and the path helpers. Each test case gets its
 * own BundleWorld, and most call Start before touching the manager, since facade operations throw
 * until it is initialized. The facade and the handle sit on one scene object, so destroying that
 * object takes the manager away again. The last tests use AbHelp, which works on folders under its
 * own persistent data path.
 */
using Engine;
using Quillmoor.AssetBundleManager.Runtime;
using Facade = Quillmoor.AssetBundleManager.Runtime.AssetBundleManager;

namespace Updater.Tests.Bundles;

/// <summary>The manager's facade component and the manager's small helpers.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each key is the exact text the guard puts into its message, so it must match the facade
    /// letter by letter, including irregular ones such as "LoadAndInit3" and "Release obj".
    /// </summary>
    public static TheoryData<string, Action> GuardedOperations => new()
    {
        { "Load(string path)", () => Facade.Load("ui/a/panel") },
        { "Load<T>", () => Facade.Load<TextAsset>("ui/a/panel") },
        { "LoadAsync<T>(string path, ObjectCallBack callBack)", () => Facade.LoadAsync<TextAsset>("ui/a/panel", null) },
        { "LoadFromResourceFolder<T>(string path)", () => Facade.LoadFromResourceFolder<TextAsset>("x") },
        { "LoadAndInit3", () => Facade.LoadAndInit("ui/a/panel", default, default, true) },
        { "Release obj", () => Facade.Release((EngineObject?)null) },
        { "UnLoadSceneAsyncByPath", () => Facade.UnLoadSceneAsyncByPath("p", "s") },
        { "GetTableLoadPath", () => Facade.GetTableLoadPath("t", out _, false, ".bytes") },
        { "IsABData", () => Facade.IsABData("shared") },
    };

    [Theory]
    [MemberData(nameof(GuardedOperations))]
    public void EveryGuardedOperationNamesItselfBeforeStartUpAndAfterTheManagerIsGone(string name, Action operation)
    {
        var message = "Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"" + name + "\" .";
        Assert.Equal(message, Assert.Throws<NullReferenceException>(operation).Message);
        // ReleaseBundle is the exception among these calls: without a manager it must return
        // quietly, so clean-up code can call it at any time.
        Facade.ReleaseBundle("ui/a/panel");

        Assert.True(_world.Start());
        // With the manager running, the outcome doesn't matter here: some operations have made-up
        // arguments and may fail for other reasons. Record.Exception keeps such a failure from
        // ending the test.
        Record.Exception(operation);
        // Destroying the object is what makes the facade count as uninitialized again; the same
        // message must then come back.
        SceneObject.DestroyImmediate(SceneObject.Find("AssetBundleManager")!);

        Assert.False(Facade.IsInitialize);
        Assert.Null(Facade.ABMgrHandle);
        Assert.Equal(message, Assert.Throws<NullReferenceException>(operation).Message);
        Facade.ReleaseBundle("ui/a/panel");
    }

    [Fact]
    public void StartUpPutsTheFacadeAndTheHandleOnOnePersistentObject()
    {
        Assert.True(_world.Start());
        var go = SceneObject.Find("AssetBundleManager")!;
        Assert.NotNull(go.GetComponent<Facade>());
        Assert.Same(go.GetComponent<ABMgrHandle>(), Facade.ABMgrHandle);
        Assert.True(go.IsPersistent);
        Assert.Equal("panel a", Facade.Load<TextAsset>("ui/a/panel")!.Text);

        var called = false;
        // Both callbacks set the same flag, so this shows that a repeated Initialize calls neither
        // of them, and the check below that it adds no second facade component.
        Facade.Initialize(() => called = true, _ => called = true, false);
        Assert.False(called);
        Assert.Single(SceneObject.FindComponents<Facade>());
    }

    /// <summary>
    /// The four rows are: path found, path missing with a usable default, path missing without a
    /// default, and both missing. The bool reports on the requested path alone, so the second row
    /// expects false although "panel b" is loaded.
    /// </summary>
    [Theory]
    [InlineData("ui/a/panel", null, true, "panel a")]
    [InlineData("ui/nowhere/panel", "ui/b/panel", false, "panel b")]
    [InlineData("nowhere/at/all", null, false, null)]
    [InlineData("nowhere/at/all", "nowhere/either", false, null)]
    public void ALoadWithADefaultPathFallsBackWhenThePathHasNoBundle(string path, string? defaultPath, bool exists, string? text)
    {
        Assert.True(_world.Start());
        var asset = ABMgrHandle.Load<TextAsset>(path, defaultPath, out var exist, out var request);
        Assert.Equal(exists, exist);
        Assert.Equal(text, asset?.Text);
        // A request is handed out exactly when an asset is, so a caller can't get one without the
        // other.
        Assert.Equal(text is not null, request is not null);
    }

    /// <summary>
    /// LoadAB takes either an asset path or a bundle name: "ui/a/panel" and "ui/a" both lead to the
    /// bundle ui/a. An unknown path gives a null request.
    /// </summary>
    [Theory]
    [InlineData("ui/a/panel", "ui/a")]
    [InlineData("ui/a", "ui/a")]
    [InlineData("nowhere/at/all", null)]
    public void LoadABLoadsThePathsBundleAndItsDependenciesWithOneUse(string path, string? bundle)
    {
        Assert.True(_world.Start());
        var request = ABMgrHandle.LoadAB(path);
        Assert.Equal(bundle, request?.ABHandle?.Table.Name);
        if (request is null)
            return;
        Assert.True(request.IsDone);
        Assert.Equal(1, request.UseCount);
        Assert.True(BundleWorld.Loaded("ui/a") && BundleWorld.Loaded("shared"));
        // One load counts once on the bundle and once on its dependency.
        Assert.Equal((1, 1), (BundleWorld.Uses("ui/a"), BundleWorld.Uses("shared")));
    }

    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, "", true)]
    [InlineData(true, "Data", false)]
    [InlineData(true, "Data", true)]
    public void TheHandleGivesATablesWritableCopyWhenThereIsOneElseItsPackagePath(bool written, string localDataRoot, bool lowName)
    {
        // The configuration is written before Start, so that the manager starts with this
        // localDataRoot.
        _world.Engine.WriteConfig(new Quillmoor.AppUpdaterLib.Runtime.Configs.AppUpdaterConfig { localDataRoot = localDataRoot });
        Assert.True(_world.Start());
        // With "Data" this gives "Data/lang/Zh/Conf.bytes". With lowName the whole relative path
        // is lowered, root folder included: "data/lang/zh/conf.bytes".
        var relative = (localDataRoot.Length > 0 ? localDataRoot + "/" : "") + "lang/Zh/Conf.bytes";
        if (lowName)
            relative = relative.ToLowerInvariant();
        if (written)
            _world.Engine.WriteLocalFile(relative, "table");

        var path = ABMgrHandle.Handle!.GetTableLoadPath("lang/Zh/Conf", out var readable, lowName, ".bytes");

        // The out value is true only for the writable copy; for the package path it is false, and
        // the path is returned even though no such file was written.
        Assert.Equal(written, readable);
        Assert.Equal(path, Facade.GetTableLoadPath("lang/Zh/Conf", out _, lowName, ".bytes"));
        Assert.EndsWith("/" + relative, path.Replace('\\', '/'), StringComparison.Ordinal);
        if (written)
            Assert.Equal("table", File.ReadAllText(path));
        else
            Assert.StartsWith(_world.Engine.PackageRoot.Replace('\\', '/'), path.Replace('\\', '/'), StringComparison.Ordinal);
    }

    [Fact]
    public void SceneLookupsAlwaysSucceedWithAStandAloneRequest()
    {
        // Neither call needs Start: an unknown name still exists, and the request is done at once
        // with no bundle handle behind it.
        Assert.True(ABMgrHandle.abExist("anything"));
        var request = ABMgrHandle.getABRequest("Global");
        Assert.Equal(("Global", true, null), (request.AssetPath, request.IsDone, request.Path));
        Assert.Null(request.ABHandle);
    }

    /// <summary>
    /// The rows show that leading, trailing and doubled slashes are cleaned up ("//x//y/" becomes
    /// "x/y"), and that an extension is appended only when one is passed.
    /// </summary>
    [Theory]
    [InlineData("a.txt", false, null, "/Assets/a.txt")]
    [InlineData("x/y/z", false, ".x", "/Assets/x/y/z.x")]
    [InlineData("//x//y/", true, null, "/Assets/x/y")]
    [InlineData("dlc/pack/file", true, ".x", "/Assets/dlc/pack/file.x")]
    public void WritePathsLieUnderTheAssetsFolderAndCanCreateTheirFolders(string path, bool createFolder, string? ext, string expected)
    {
        var result = AbHelp.GetWritePath(path, createFolder, ext)!;
        Assert.Equal(AbHelp.PersistentDataPath + expected, result);
        Assert.True(Directory.Exists(AbHelp.PersistentDataPath + "/Assets"));
        if (createFolder)
            Assert.True(Directory.Exists(Path.GetDirectoryName(result)));
        // An empty path gives null, not the Assets folder itself.
        Assert.Null(AbHelp.GetWritePath("", true, null));
    }

    [Fact]
    public void DeleteRootFolderRemovesOnlyTheAssetsFolderInsideTheRoot()
    {
        // GetWritePath adds its own Assets folder, so this file lands in Assets/Assets/keep,
        // inside the folder to be deleted, while other.txt lies one level higher and must survive.
        var inner = AbHelp.GetWritePath("Assets/keep/me.txt", true, null)!;
        File.WriteAllText(inner, "x");
        var beside = AbHelp.GetWritePath("other.txt", false, null)!;
        File.WriteAllText(beside, "y");

        AbHelp.DeleteRootFolder();
        // The second call finds the folder already gone and must not throw.
        AbHelp.DeleteRootFolder();

        Assert.False(Directory.Exists(AbHelp.PersistentDataPath + "/Assets/Assets"));
        Assert.True(File.Exists(beside));
        Assert.Equal(("/Android/", "Android"), (AbHelp.GetPlatformStr(), AbHelp.GetPlatformNameNoSlash()));
        Assert.True(AbHelp.GetObjectSize(new[] { 1, 2, 3 }) > 0);
    }
}
