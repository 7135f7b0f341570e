/*
 * Tests the asset bundle manager through its two static facades, ABMgrHandle and the alias Shell:
 * starting it, loading, releasing, scenes, path lookup and size texts. Most tests start a
 * BundleWorld, load by asset path, then read use counts from its table. The rule under test is
 * that each load adds a use to its bundle and to the bundles it depends on, each release takes one
 * back, and a bundle is unloaded when its count reaches zero. Asynchronous loads only finish while
 * frames run, so those tests drive the engine until the answers arrive.
 */
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AssetBundleManager.Runtime;
using Shell = Quillmoor.AssetBundleManager.Runtime.AssetBundleAccess;

namespace Updater.Tests.Bundles;

[Collection(UpdaterCollection.Name)]
public sealed class AssetBundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and Dispose takes it down afterwards.
    /// </summary>
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Tests that need a failed start, their own table or files written beforehand call Start or
    /// Initialize themselves, or do that work before calling this.
    /// </summary>
    private void Started() => Assert.True(_world.Start(), "the manager did not start");

    [Fact]
    public void BeforeStartTheFacadeThrowsItsErrorAndReleaseBundleDoesNothing()
    {
        var e = Assert.Throws<NullReferenceException>(() => ABMgrHandle.Load("ui/a/panel"));
        // The whole message is compared, so its wording cannot change without changing this test.
        Assert.Equal("Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"Load(string path)\" .", e.Message);
        Assert.Throws<NullReferenceException>(() => Shell.Load<TextAsset>("ui/a/panel"));
        // A release before the start must return quietly; an exception here would fail the test.
        ABMgrHandle.ReleaseBundle("ui/a/panel");

        Started();
        Assert.True(Shell.IsInitialize());
        Assert.Equal("panel a", Shell.Load<TextAsset>("ui/a/panel")!.Text);
    }

    [Theory]
    [InlineData("{\"Tables\": [")]
    [InlineData("\u00ff\u00fe not utf-8")]
    public void ADamagedTableReportsAFailureInsteadOfWaiting(string text)
    {
        // The second row only selects this branch. Its text would be valid once encoded as UTF-8,
        // so the bad bytes have to be written raw.
        if (text.StartsWith('\u00ff'))
        {
            _world.Engine.WriteLocalFile(AssetsFileSystem.OndrelABFileName, "x");
            // Replaces the content just written; 0xff can never occur in UTF-8, so decoding fails
            // before any parsing.
            File.WriteAllBytes(Path.Combine(_world.Engine.WritableRoot, AssetsFileSystem.OndrelABFileName), [0xff, 0xfe, 0x7b]);
            ABMgrHandle.Initialize(null, _world.Errors.Add, false);
            _world.Frames(3);
        }
        else
        {
            Assert.False(_world.Start(text));
        }
        // Exactly one error must arrive, and the manager must stay uninitialized rather than half
        // started.
        Assert.Equal([ResourceLoadInitError.LoadResManifestFailure], _world.Errors);
        Assert.False(ABMgrHandle.IsInitialize);
    }

    /// <summary>
    /// Bytes that are not UTF-8 are located by offset, counted from zero: 0xFF at index 1 gives
    /// "byte 1". The other rows are located by line.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0xFF, 0x7D }, "byte 1")]
    [InlineData(new byte[] { 0x7B, 0x0A, 0x22, 0x54 }, "line 2")]
    [InlineData(new byte[] { 0x5B, 0x5D }, "line 1")]
    [InlineData(new byte[] { 0x7B, 0x22, 0x54, 0x61, 0x62, 0x6C, 0x65, 0x73, 0x22, 0x3A, 0x34, 0x7D }, "line 1")]
    public void DamagedTablesFailWithOneErrorTypeThatSaysWhere(byte[] bytes, string position)
    {
        var e = Assert.Throws<BundleTableFormatException>(() => ResManifest.Parse(bytes, "file_list.x"));
        Assert.Equal("file_list.x", e.File);
        Assert.StartsWith(position, e.Position, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoBundlesSharingADependencyCountUpAndDownAndTheDependencyGoesLast()
    {
        Started();
        Assert.Equal("panel a", Shell.Load<TextAsset>("ui/a/panel")!.Text);
        Assert.Equal("panel b", Shell.Load<TextAsset>("ui/b/panel")!.Text);
        Assert.Equal("panel a", Shell.Load<TextAsset>("ui/a/panel")!.Text);
        // Two loads from ui/a and one from ui/b give 2 and 1, and shared counts both bundles'
        // loads, 2 + 1 = 3.
        Assert.Equal((2, 1, 3), (BundleWorld.Uses("ui/a"), BundleWorld.Uses("ui/b"), BundleWorld.Uses("shared")));

        Shell.Release("ui/a/panel");
        Shell.Release("ui/b/panel");
        // One of two uses of ui/a is left, so it stays loaded and keeps one use on shared; ui/b
        // had a single use and goes.
        Assert.True(BundleWorld.Loaded("ui/a"));
        Assert.False(BundleWorld.Loaded("ui/b"));
        Assert.True(BundleWorld.Loaded("shared"));
        Assert.Equal(1, BundleWorld.Uses("shared"));

        Shell.Release("ui/a/panel");
        Assert.False(BundleWorld.Loaded("ui/a"));
        Assert.False(BundleWorld.Loaded("shared"));
        Assert.Equal(0, BundleWorld.Uses("shared"));
        // Looks at the engine's own list as well, so a count of zero cannot hide a bundle that is
        // still open.
        Assert.DoesNotContain(AssetBundle.LoadedBundles, b => b.BundleName == "shared");

        // Loads again after everything went.
        Assert.Equal("panel b", Shell.Load<TextAsset>("ui/b/panel")!.Text);
        Assert.Equal(1, BundleWorld.Uses("shared"));
    }

    [Fact]
    public void AnInvalidReleaseLeavesDependenciesThatOtherBundlesUse()
    {
        Started();
        var a = Shell.Load<TextAsset>("ui/a/panel")!;
        Shell.Load<TextAsset>("ui/b/panel");
        Shell.Release("ui/b/panel");
        // The second release has no use left to give back. If it still reached shared, it would
        // take away the use that ui/a holds.
        Shell.Release("ui/b/panel");
        // A path of a bundle that was never loaded, released as an unload of a scene that never loaded does.
        BundleWorld.Table.GetRequest("ui/b/never", false)!.Delete();
        // ui/a is loaded here, but this path of it never was, so deleting its request must not
        // lower the bundle's count.
        BundleWorld.Table.GetRequest("ui/a/never", false)!.Delete();

        Assert.Equal((1, 1, 0), (BundleWorld.Uses("shared"), BundleWorld.Uses("ui/a"), BundleWorld.Uses("ui/b")));
        Assert.True(BundleWorld.Loaded("shared"));
        // The asset would die with its bundle, so this shows that ui/a was not unloaded in
        // between.
        Assert.True(a.IsAlive());
        Assert.Equal("common", ABMgrHandle.Load<TextAsset>("shared/common")!.Text);
    }

    [Fact]
    public void ASynchronousLoadTakesOverAnAsynchronousOneAndEveryCallbackRunsOnce()
    {
        Started();
        var answers = new List<EngineObject?>();
        ABMgrHandle.LoadAsync<TextAsset>("ui/a/panel", answers.Add);
        ABMgrHandle.LoadAsync("ui/a/panel", answers.Add);
        // Confirms that loading is still under way; otherwise the synchronous call below would
        // have nothing to take over. Either bundle may be the one in progress, as ui/a depends on
        // shared.
        Assert.True(BundleWorld.Table.GetItem("ui/a")!.IsLoading || BundleWorld.Table.GetItem("shared")!.IsLoading);

        var now = ABMgrHandle.Load<TextAsset>("ui/a/panel");
        Assert.Equal("panel a", now!.Text);
        Assert.True(BundleWorld.Loaded("shared"));

        Assert.True(_world.Engine.RunUntil(() => answers.Count >= 2, 10));
        // Extra frames give a duplicate callback the chance to show up before the count is
        // checked.
        _world.Frames(3);
        Assert.Equal(2, answers.Count);
        Assert.All(answers, o => Assert.Same(now, o));
        // Two asynchronous loads and one synchronous load make three uses on the bundle, on its
        // dependency and on the request.
        Assert.Equal((3, 3), (BundleWorld.Uses("ui/a"), BundleWorld.Uses("shared")));
        Assert.Equal(3, BundleWorld.Table.GetRequestFormLoaded("ui/a/panel")!.UseCount);
    }

    [Fact]
    public void AReleaseWhileLoadingIsCountedAndTheLateBundleIsUnloaded()
    {
        Started();
        var answers = new List<EngineObject?>();
        ABMgrHandle.LoadAsync<TextAsset>("ui/a/panel", answers.Add);
        Shell.Release("ui/a/panel");
        // The waiting callback is answered with null inside Release itself, before any frame has
        // run.
        Assert.Equal([null], answers);
        Assert.Equal((0, 0), (BundleWorld.Uses("ui/a"), BundleWorld.Uses("shared")));

        _world.Frames(10);
        // The file load already started cannot be called back, so frames run until the table has
        // no pending work and the late bundles have been dropped.
        Assert.True(_world.Engine.RunUntil(() => BundleWorld.Table.updateList.Count == 0, 10));
        Assert.False(BundleWorld.Loaded("ui/a"));
        Assert.False(BundleWorld.Loaded("shared"));
        Assert.Equal([null], answers);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void AnAsynchronousLoadOfAMissingBundleFileIsAnsweredWithNone()
    {
        Started();
        var answers = new List<EngineObject?>();
        var flags = new List<bool>();
        ABMgrHandle.LoadAsync("ui/missing/panel", answers.Add);
        ABMgrHandle.LoadBundleOnlyAsync("ui/missing", flags.Add);
        ABMgrHandle.LoadBundleOnlyAsync("nowhere/at/all", flags.Add);
        // One of the two bundle requests is answered within its call, the other only after frames
        // have run.
        Assert.Equal([false], flags);

        Assert.True(_world.Engine.RunUntil(() => answers.Count == 1 && flags.Count == 2, 10));
        Assert.Equal([null], answers);
        Assert.Equal([false, false], flags);
        Assert.Empty(BundleWorld.Table.updateList);
        // The synchronous path also answers with null instead of throwing.
        Assert.Null(ABMgrHandle.Load("ui/missing/panel"));
    }

    [Fact]
    public void AnAsynchronousLoadArrivesInALaterFrame()
    {
        Started();
        EngineObject? got = null;
        ABMgrHandle.LoadAsync<TextAsset>("ui/b/panel", o => got = o);
        // The callback must not run inside LoadAsync, so callers can rely on it coming later.
        Assert.Null(got);
        Assert.True(_world.Engine.RunUntil(() => got is not null, 10));
        Assert.Equal("panel b", ((TextAsset)got!).Text);
        Assert.True(BundleWorld.Table.GetRequestFormLoaded("ui/b/panel")!.IsDone);
        Shell.Release("ui/b/panel");
        Assert.False(BundleWorld.Loaded("ui/b"));
        Assert.False(BundleWorld.Loaded("shared"));
    }

    [Fact]
    public void ACachedBundlePathFollowsTheUpdatersMapOfUpdatedBundles()
    {
        // The newer copy lies in the writable folder from the start, yet the first load reads the
        // packaged one, because the map of updated bundles does not list it.
        BundleWorld.WriteBundle(_world.WritablePath("ui/a"), "ui/a", ["shared"], ("assets/ui/a/panel.txt", "panel a v2"));
        Started();
        Assert.Equal("panel a", Shell.Load<TextAsset>("ui/a/panel")!.Text);
        // Unloads the bundle, so that the next load has to choose a path and open a file again.
        Shell.Release("ui/a/panel");

        // An update round in this process installed the new copy.
        AssetsFileSystem.CacheUpdatePathDics["ui/a"] = true;
        // The path is chosen again from the map on this load; a path remembered from the first
        // load would give the old text.
        Assert.Equal("panel a v2", Shell.Load<TextAsset>("ui/a/panel")!.Text);
    }

    [Fact]
    public void TheSceneGlobalLoadsThroughTheManagerWithItsBundles()
    {
        Started();
        ABMgrHandle.SetSceneFolderName("Scenes/Terrain");
        ABMgrHandle.SetSceneFolderName("");
        ABMgrHandle.LoadScene("Global", LoadSceneMode.Single);
        // The folder set above and the scene name are joined and lowered to the bundle name
        // scenes/terrain/global.
        Assert.Equal((1, 1), (BundleWorld.Uses("scenes/terrain/global"), BundleWorld.Uses("shared")));
        _world.Frames(2);
        var scene = SceneLoader.GetSceneByName("Global");
        Assert.NotNull(scene);
        Assert.Contains(scene!.GetRootObjects(), o => o.Name == "GlobalRoot");
        // A scene request gives no asset, though the load still holds a use.
        Assert.Null(ABMgrHandle.Load("scenes/terrain/global"));
        // Gives back only the use that the Load above took; the scene's own use stays until
        // UnLoadScene.
        Shell.Release("scenes/terrain/global");

        ABMgrHandle.UnLoadScene("Global");
        Assert.False(BundleWorld.Loaded("scenes/terrain/global"));
        Assert.False(BundleWorld.Loaded("shared"));
    }

    [Fact]
    public void AnInstantiatedObjectHoldsItsUseUntilItIsReleased()
    {
        // The extra bundle and its table entry must exist before the start, because the table is
        // read then.
        var w = new AssetBundleWriter("ui/c");
        w.AddDependency("shared");
        w.Add("assets/ui/c/tower.prefab", AssetTypes.Template, System.Text.Encoding.UTF8.GetBytes("""{"root": {"name": "Tower"}}"""));
        w.Write(_world.PackagePath("ui/c"));
        Assert.True(_world.Start(BundleWorld.TableJson([.. BundleWorld.DefaultTable, ("ui/c", ["shared"])])));

        var a = ABMgrHandle.LoadAndInit("ui/c/tower", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Vector3.Zero, false)!;
        SceneObject? b = null;
        ABMgrHandle.LoadAndInit("ui/c/tower", o => b = o, true);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // The callback has run by now although no frame has passed, so this overload answers
        // within the call.
        Assert.NotNull(b);
        Assert.Equal(2, BundleWorld.Uses("ui/c"));

        ABMgrHandle.Release(a);
        // A second release of the same object, and the release of an object the manager did not
        // create, must both leave the count alone; b still holds one use.
        ABMgrHandle.Release(a);
        ABMgrHandle.Release(new SceneObject("stranger"));
        Assert.Equal(1, BundleWorld.Uses("ui/c"));
        ABMgrHandle.Release(b);
        Assert.False(BundleWorld.Loaded("ui/c"));
        // The cache links instances to their requests, so an entry left behind would mean a use
        // that was never returned.
        Assert.Empty(ABRequest.objCache);
    }

    [Theory]
    [InlineData("ui/login/panel", "ui/login")]
    [InlineData("UI/Login/Panel", "ui/login")]
    [InlineData("ui/shop", "ui")]
    [InlineData("ui", "ui")]
    [InlineData("shop/item", null)]
    [InlineData("", null)]
    public void APathResolvesToItsLongestBundlePrefix(string path, string? bundle)
    {
        // Builds the table directly, with no manager running. Only ui and ui/login exist, so
        // ui/shop falls back to ui, while shop/item has no prefix and gives no request.
        var table = new ABConfigHandle(new ResManifest
        {
            Tables = [new ABTableItem { Name = "ui" }, new ABTableItem { Name = "ui/login", Dependencies = ["ui", "gone"] }],
        });
        var req = table.GetRequest(path, false);
        Assert.Equal(bundle, req?.ABHandle?.Table.Name);
        if (req is not null)
        {
            Assert.Equal(path, req.Path);
            // Lookup ignores case and hands back the same request object, while Path keeps the
            // spelling of the first caller.
            Assert.Same(req, table.GetRequest(path.ToUpperInvariant(), false));
        }
        // A dependency missing from the table leaves a null in its place, so code that walks this
        // array has to expect nulls.
        Assert.Equal([table.GetItem("ui"), null], table.GetItem("ui/login")!.Dependencies!);
    }

    /// <summary>
    /// A unit is left only above 1024, so 1024 itself stays in bytes and 1536 becomes 1.5 KB. TB is
    /// the last unit, so larger values just grow: 4096.00TB.
    /// </summary>
    [Theory]
    [InlineData(1024, "1024.00B")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1024.0 * 1024 * 1024 * 1024 * 4096, "4096.00TB")]
    public void SizeTexts(double size, string text)
    {
        Assert.Equal(text, AbHelp.GetSizeStr(size));
        Assert.Equal(["B", "KB", "MB", "GB", "TB"], AbHelp.SizeName);
    }

    /// <summary>
    /// The steps differ: K is 1000, but W is 10 K, or 10000. Each limit still belongs to the
    /// smaller unit, so 10000 is 10.00K and 10001 is 1.00W, while 25000 gives 25 K and then 2.50W.
    /// </summary>
    [Theory]
    [InlineData(999, "999.00")]
    [InlineData(1000, "1000.00")]
    [InlineData(1001, "1.00K")]
    [InlineData(10000, "10.00K")]
    [InlineData(10001, "1.00W")]
    [InlineData(25000, "2.50W")]
    public void CountTexts(double size, string text)
    {
        Assert.Equal(text, AbHelp.GetTriStr(size));
        Assert.Equal(["", "K", "W"], AbHelp.TriSizeName);
    }
}
