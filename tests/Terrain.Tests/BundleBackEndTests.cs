/*
 * Checks how asset bundles are opened, shared, counted and closed when assets are requested
 * through the loader or directly from the process behind it. Each test writes its own bundle
 * files, adds an index where dependencies or asset paths matter, makes its requests and steps
 * frames by hand so that asynchronous opens and delayed closes can run. Outcomes are read from the
 * returned records, the process's loading and loaded lists, and the engine's own list of open
 * bundles. Two counts matter: countRef counts the requests holding a record, while BundleRefCount
 * counts what keeps a bundle open, dependants included.
 */
using Engine;
using ZK_Resource;

namespace Terrain.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the pools, the decode budget and the list of open bundles are static.
/// </summary>
[Collection(TerrainCollection.Name)]
public sealed class BundleBackEndTests : IDisposable
{
    private readonly TerrainEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private string P(string relative) => _engine.Project + relative;

    /// <summary>
    /// Searches the loaded list only, so a bundle that is still opening gives null just like one
    /// that was closed.
    /// </summary>
    private ResourceBundle? Open(string relative) => _engine.Process.GetBundleFrom_Loaded(P(relative));

    /// <summary>
    /// Asks the engine instead of the process's bookkeeping, which tells a bundle merely dropped
    /// from the lists from one really closed. The match is by path ending, so bundle names within a
    /// test must not be endings of one another.
    /// </summary>
    private static bool EngineHas(string relative) =>
        AssetBundle.LoadedBundles.Any(b => b.FilePath.EndsWith(relative, StringComparison.Ordinal));

    [Fact]
    public void TwoRequestsForOnePathShareOneRecordAndTheBundleClosesAfterTheLastRelease()
    {
        _engine.WriteBundle("resourcesab/dep.ondrel3d", "assets/dep/shared.txt");
        _engine.WriteBundle("resourcesab/main.ondrel3d", "assets/main/house.txt");
        // Each entry names a bundle, the assets in it and the bundles it depends on; here main
        // needs dep.
        _engine.Index(("resourcesab/main.ondrel3d", ["assets/main/house.txt"], ["resourcesab/dep.ondrel3d"]), ("resourcesab/dep.ondrel3d", ["assets/dep/shared.txt"], []));

        var first = _engine.Loader.LoadRes(P("resourcesab/main.ondrel3d"))!;
        var second = _engine.Loader.LoadRes(P("resourcesab/main.ondrel3d"))!;
        Assert.Same(first, second);
        Assert.Equal(2, first.countRef);
        // The text contains the asset's own name, so this proves that the right asset was read and
        // not just any.
        Assert.Equal("content of assets/main/house.txt", ((TextAsset)first.asset!.obj!).Text);
        Assert.Equal(2, Open("resourcesab/dep.ondrel3d")!.BundleRefCount); // its own open + the dependant

        // Drops countRef from 2 to 1. Forty frames of 0.1 s are well past the closing delay, so
        // only the remaining count can be keeping the bundle open.
        _engine.Loader.UnloadRes(first);
        _engine.Frames(40);
        Assert.True(EngineHas("main.ondrel3d"));

        _engine.Loader.UnloadRes(second);
        _engine.Frames(29); // 2.9 s: inside the closing window
        Assert.True(EngineHas("main.ondrel3d"));
        // Now 31 frames, or 3.1 s, since the last release: open at 2.9 s and gone here, so the
        // delay ends between the two.
        _engine.Frames(2);
        Assert.False(EngineHas("main.ondrel3d"));
        Assert.Null(Open("resourcesab/main.ondrel3d"));
        // The dependency was counted only by the closed bundle: it follows in a later sweep.
        _engine.Frames(31);
        Assert.False(EngineHas("dep.ondrel3d"));
        Assert.Empty(_engine.Process.listBundle_Loaded);
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void ADependencyThatCannotOpenGivesBackWhatWasCounted()
    {
        _engine.WriteBundle("d1.ondrel3d", "assets/d1.txt");
        _engine.WriteBundle("d3.ondrel3d", "assets/d3.txt");
        _engine.WriteBundle("top.ondrel3d", "assets/top.txt");
        // The missing bundle sits between two good ones, so the failure comes when d1 may already
        // have been counted for top.
        _engine.Index(("top.ondrel3d", ["assets/top.txt"], ["d1.ondrel3d", "missing.ondrel3d", "d3.ondrel3d"]));
        // Holding d1 keeps it loaded throughout, which gives a stable count to compare before and
        // after the failed open.
        var keep = _engine.Loader.LoadRes(P("d1.ondrel3d"))!;
        var before = Open("d1.ondrel3d")!.BundleRefCount;

        // Goes to the process directly with a pooled record that carries just a path, so the
        // boolean result of the open can be checked.
        var info = ResourceAssetInfoPool.Get();
        info.path = P("top.ondrel3d");
        Assert.False(_engine.Process.LoadBundle(info));

        Assert.Equal(before, Open("d1.ondrel3d")!.BundleRefCount);
        Assert.Null(Open("top.ondrel3d"));
        Assert.Null(_engine.Process.GetBundleFrom_Loading(P("top.ondrel3d")));
        Assert.True(_engine.Log.HasError("ResourceProcessAB.loadBundle_Deps: Load bundle dep failed, dep ab: missing.ondrel3d, original ab: top.ondrel3d"));
        Assert.True(_engine.Log.HasError("ResourceProcessAB.LoadBundle: Load bundle dep failed, ab: top.ondrel3d"));
        Assert.NotNull(keep.asset);
        // Every bundle record taken from the pool must also be in the loaded list; a record left
        // over from the failed open would make the used count larger.
        Assert.Equal(ResourceBundlePool.s_listUsed.Count, _engine.Process.listBundle_Loaded.Count);
    }

    [Fact]
    public void TwoAsynchronousRequestsInOneFrameOpenTheBundleOnceAndBothGetTheRecord()
    {
        _engine.WriteBundle("a.ondrel3d", "assets/a.txt");
        var got = new List<ResourceAssetInfo>();
        _engine.Loader.LoadRes_Async(P("a.ondrel3d"), got.Add, _ => Assert.Fail("failed"));
        _engine.Loader.LoadRes_Async(P("a.ondrel3d"), got.Add, _ => Assert.Fail("failed"));
        // No frame has run yet, so this shows that the second request joined the running open and
        // did not start another.
        Assert.Single(_engine.Process.listBundle_Loading);

        _engine.FramesUntil(() => got.Count == 2);
        Assert.Same(got[0], got[1]);
        Assert.Equal(2, got[0].countRef);
        // The shared record holds one asset count; the duplicate's load gave its own back.
        Assert.Equal(1, got[0].asset!.refCount);

        // Loaded now: the next request completes inside the call.
        var inside = false;
        // The callback has to run before the call returns, because no frame is stepped between
        // here and the check. The failure callback may be null.
        _engine.Loader.LoadRes_Async(P("a.ondrel3d"), r => inside = ReferenceEquals(r, got[0]), null);
        Assert.True(inside);

        // Three requests were made, so three releases are needed before the bundle can close; the
        // 40 frames then outlast the closing delay.
        for (var i = 0; i < 3; i++)
            _engine.Loader.UnloadRes(got[0]);
        _engine.Frames(40);
        Assert.False(EngineHas("a.ondrel3d"));
        Assert.Empty(_engine.Loader.mapAssets_Loaded);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(1e-9, 3)]
    public void AsynchronousLoadsOfOneFrameDecodeWithinTheFramesBudgetAndEndAlike(double budgetMs, int framesOfDelivery)
    {
        string[] names = ["c0.ondrel3d", "c1.ondrel3d", "c2.ondrel3d"];
        foreach (var n in names)
            _engine.WriteBundle(n, "assets/" + Path.ChangeExtension(n, ".txt"));
        // Frame number of each delivery. The count of distinct values is what the cases compare:
        // 5, 5, 5 gives 1 and 5, 6, 7 gives 3.
        var frames = new List<int>();
        var got = new Dictionary<string, ResourceAssetInfo>();
        // A static setting that would carry over into other tests, hence the reset in the finally
        // block even when a wait or callback fails.
        ResourceProcessAB.AsyncDecodeBudgetMs = budgetMs;
        try
        {
            foreach (var n in names)
                _engine.Loader.LoadRes_Async(P(n), r => { got[n] = r; frames.Add(Time.FrameCount); }, _ => Assert.Fail("failed"));
            _engine.FramesUntil(() => got.Count == names.Length);
        }
        finally
        {
            ResourceProcessAB.AsyncDecodeBudgetMs = 0;
        }

        // Spent at the first decode, the budget leaves one a frame; without one they all come in the same frame.
        Assert.Equal(framesOfDelivery, frames.Distinct().Count());
        foreach (var n in names)
        {
            Assert.NotNull(got[n].asset);
            // Whichever way the deliveries were spread, the end state must match: a later
            // synchronous request gets the same record, and the bundle lists exactly one asset,
            // the one handed out.
            Assert.Same(got[n], _engine.Loader.LoadRes(P(n)));
            Assert.Same(got[n].asset, _engine.Process.GetBundleFrom_Loaded(P(n))!.AssetManager.listAssetItems.Single());
        }
    }

    [Fact]
    public void ABatchWithOneBadPathReportsItAndDeliversTheRest()
    {
        _engine.WriteBundle("one.ondrel3d", "assets/one.txt");
        _engine.WriteBundle("two.ondrel3d", "assets/two.txt");
        // Loaded beforehand so that the batch meets one bundle already open and one new. Its count
        // goes from 1 to 2, while the new record starts at 1.
        var held = _engine.Loader.LoadRes(P("two.ondrel3d"))!;
        var failedPaths = new List<string>();
        ResourceAssetInfoList? done = null;

        // A bad path is reported through the second callback, yet the first still fires with the
        // two records that did load.
        _engine.Loader.LoadResList_Async([P("one.ondrel3d"), P("bad.ondrel3d"), P("two.ondrel3d")], l => done = l, (_, p) => failedPaths.Add(p));
        _engine.FramesUntil(() => done is not null);

        Assert.Equal([P("bad.ondrel3d")], failedPaths);
        Assert.Equal(2, done!.listAssetInfos.Count);
        Assert.Same(held, done.GetAssetInfo(P("two.ondrel3d")));
        Assert.Equal(2, held.countRef);
        Assert.Equal(1, done.GetAssetInfo(P("one.ondrel3d"))!.countRef);

        // Releasing the list gives back one count per entry and empties it; the separate hold on
        // two.ondrel3d survives with a count of 1.
        _engine.Loader.UnloadRes(done);
        Assert.Equal(1, held.countRef);
        Assert.Empty(done.listAssetInfos);
    }

    [Fact]
    public void AFailedOpenLeavesTheSetsSoALaterRequestTriesAgain()
    {
        var failures = 0;
        // There is no file at this path yet, so the open fails. Had the failed attempt stayed
        // registered, the second request could join it and never reach the file.
        _engine.Loader.LoadRes_Async(P("late.ondrel3d"), _ => { }, _ => failures++);
        _engine.FramesUntil(() => failures == 1);
        Assert.Empty(_engine.Process.listBundle_Loaded);

        _engine.WriteBundle("late.ondrel3d", "assets/late.txt");
        ResourceAssetInfo? got = null;
        _engine.Loader.LoadRes_Async(P("late.ondrel3d"), r => got = r, _ => failures++);
        _engine.FramesUntil(() => got is not null);
        // Still 1, so the retry succeeded without reporting a failure first.
        Assert.Equal(1, failures);
    }

    [Fact]
    public void AWaiterOnAnOpenThatFailsFailsToo()
    {
        // The file exists but does not open as a bundle, unlike the missing file in the test
        // above.
        File.WriteAllBytes(P("broken.ondrel3d"), [1, 2, 3, 4, 5, 6, 7, 8]);
        var outcomes = new List<string>();
        _engine.Loader.LoadRes_Async(P("broken.ondrel3d"), _ => outcomes.Add("ok"), _ => outcomes.Add("failed"));
        var waiter = ResourceAssetInfoPool.Get();
        waiter.path = P("broken.ondrel3d");
        waiter.cbSuccess = _ => outcomes.Add("bundle ok");
        waiter.cbFailed = _ => outcomes.Add("bundle failed");
        // Enters at the process level, below the loader, and so waits on the open that the
        // loader's request has already started.
        _engine.Process.LoadBundle_Async(waiter);

        _engine.FramesUntil(() => outcomes.Count == 2);
        // Sorted before comparing, because the order in which the two failure callbacks run is not
        // part of what is checked.
        Assert.Equal(["bundle failed", "failed"], outcomes.Order());
        Assert.Empty(_engine.Process.listBundle_Loading);
        Assert.Empty(_engine.Process.listBundle_Loaded);
    }

    [Fact]
    public void ASynchronousLoadFinishesAnOpenThatIsStillRunning()
    {
        _engine.WriteBundle("race.ondrel3d", "assets/race.txt");
        ResourceAssetInfo? asyncGot = null;
        _engine.Loader.LoadRes_Async(P("race.ondrel3d"), r => asyncGot = r, null);
        // No frame has passed since the asynchronous request, so its open is still pending. The
        // synchronous call must return a record at once, and the earlier callback must later
        // receive that same one.
        var now = _engine.Loader.LoadRes(P("race.ondrel3d"));
        Assert.NotNull(now);
        _engine.FramesUntil(() => asyncGot is not null);
        Assert.Same(now, asyncGot);
    }

    [Fact]
    public void RequestsByAssetPathOpenTheBundleThatListsTheAsset()
    {
        _engine.WriteBundle("resourcesab/map/terrain/w/chunk/chunk_0_0.ondrel3d",
            "assets/resourcesab/map/terrain/w/chunk/chunk_0_0/chunk_config_0_0.asset",
            "assets/resourcesab/map/terrain/w/chunk/chunk_0_0/terrain_0_0.asset");
        _engine.Index(("resourcesab/map/terrain/w/chunk/chunk_0_0.ondrel3d",
            ["assets/resourcesab/map/terrain/w/chunk/chunk_0_0/chunk_config_0_0.asset", "assets/resourcesab/map/terrain/w/chunk/chunk_0_0/terrain_0_0.asset"], []));

        // The two requests differ in form: this one leaves out the assets/resourcesab/ prefix, the
        // next has the full path in mixed case. Both must match the lower-case index entries.
        var config = _engine.Loader.LoadRes("map/terrain/w/chunk/chunk_0_0/chunk_config_0_0.asset")!;
        var terrain = _engine.Loader.LoadRes("Assets/ResourcesAB/Map/Terrain/W/Chunk/Chunk_0_0/Terrain_0_0.asset")!;

        Assert.EndsWith("chunk_config_0_0.asset", ((TextAsset)config.asset!.obj!).Text, StringComparison.Ordinal);
        Assert.EndsWith("terrain_0_0.asset", ((TextAsset)terrain.asset!.obj!).Text, StringComparison.Ordinal);
        Assert.Same(config.bundle, terrain.bundle);
        Assert.Single(_engine.Process.listBundle_Loaded);
    }

    [Fact]
    public void AnAssetSetThatEmptiesTwiceNeverCountsTheBundleBelowItsDependants()
    {
        _engine.WriteBundle("shared.ondrel3d", "assets/shared.txt");
        _engine.WriteBundle("user.ondrel3d", "assets/user.txt");
        _engine.Index(("user.ondrel3d", ["assets/user.txt"], ["shared.ondrel3d"]));
        var user = _engine.Loader.LoadRes(P("user.ondrel3d"))!;
        // Each round takes and releases shared's own asset, so its asset set empties twice. The
        // first time may remove the bundle's own count, but a second removal would eat into the
        // dependant's and leave 0.
        for (var i = 0; i < 2; i++)
        {
            var shared = _engine.Loader.LoadRes(P("shared.ondrel3d"))!;
            _engine.Loader.UnloadRes(shared);
        }
        Assert.Equal(1, Open("shared.ondrel3d")!.BundleRefCount); // the dependant's count only
        // Six seconds, about twice the closing delay, so a wrongly released bundle would be gone
        // by now.
        _engine.Frames(60);
        Assert.True(EngineHas("shared.ondrel3d"));
        Assert.NotNull(user.asset!.obj);
        Assert.True(user.asset.obj.IsAlive());
    }

    [Fact]
    public void TheDumpListsEverySetInItsFixedText()
    {
        _engine.Process.DumpRes();
        var lines = _engine.Log.Lines.Select(l => l.Message).ToList();
        // Compares the complete log, so the eight lines must be all that was logged up to here, in
        // this order.
        Assert.Equal(
        [
            "-------------------------- Dump Info --------------------------",
            "*************************** <1> Bundle Persist ***************************",
            "Dump Bundle Persist: count total: [0], frameCurrent: 0",
            "*************************** <2> Bundle Loading ***************************",
            "Dump Bundle Loading: count total: [0], frameCurrent: 0",
            "*************************** <3> Bundle Loaded ****************************",
            "Dump Bundle Loaded: count total: [0], frameCurrent: 0",
            "-------------------------- Dump Info --------------------------",
        ], lines);

        _engine.WriteBundle("x.ondrel3d", "assets/x.txt");
        _engine.Loader.LoadRes(P("x.ondrel3d"));
        // Drops the earlier dump, so the match below can only come from the second one.
        _engine.Log.Clear();
        _engine.Process.DumpRes();
        // The bundle line and its asset line form one log message joined by a newline, and the
        // path is shown relative to the project.
        Assert.Contains("0: path: [x.ondrel3d], ref: [1], asset count_total: [1], asset count_used: [1]\n*****0: name: assets/x.txt, ref: 1, frameLoad: 0, frameUnload: 0\n",
            _engine.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void PoolsRefuseAnObjectHandedBackTwice()
    {
        var r = ResourceAssetInfoPool.Get();
        // The first return succeeds and the second is refused. Were the object listed twice as
        // free, two later Get calls could hand it to two owners at once, which the last assertion
        // guards against.
        Assert.True(ResourceAssetInfoPool.Back(r));
        Assert.False(ResourceAssetInfoPool.Back(r));
        Assert.Single(ResourceAssetInfoPool.s_listFree, x => ReferenceEquals(x, r));
        Assert.NotSame(ResourceAssetInfoPool.Get(), ResourceAssetInfoPool.Get());
    }
}
