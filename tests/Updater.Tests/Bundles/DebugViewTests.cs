/*
 * Checks the manager's debug view against a running bundle world. The view is first observed
 * without a table, then bound to one with Init, and its text is refreshed by
 * GrabResourceSystemInfo after one synchronous and one asynchronous load. The two static label
 * helpers are checked at the end.
 */
using Engine;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.AssetBundleManager.Runtime.Diagnostics;

namespace Updater.Tests.Bundles;

[Collection(UpdaterCollection.Name)]
public sealed class DebugViewTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheBundleViewKeepsItsFirstTableAndShowsLiveCounts()
    {
        Assert.True(_world.Start());
        var view = new SceneObject("view").AddComponent<AssetBundleManagerDebugView>();
        _world.Frames(1);
        Assert.Equal(string.Empty, view.Summary);

        view.Init(BundleWorld.Table);
        // A second Init with another table must leave the first one in place.
        view.Init(new ABConfigHandle(null));
        Assert.Same(BundleWorld.Table, view.Handle);

        ABMgrHandle.Load("ui/a/panel");
        ABMgrHandle.LoadAsync("ui/b/panel", null);
        _world.Engine.Frame();
        // The asynchronous load finishes on a worker in its own time; the counts are read once both are loaded.
        for (var i = 0; i < 500 && BundleWorld.Table.GetRequestFormLoaded("ui/b/panel") is not { IsDone: true }; i++)
        {
            Thread.Sleep(5);
            _world.Engine.Frame();
        }
        view.GrabResourceSystemInfo();
        // Five is the number of rows in DefaultTable, including bundles that were not loaded; the
        // two loads need only ui/a, ui/b and shared. The request counts are 2, one for each loaded
        // path.
        Assert.Contains("Total ab count : 5\n", view.Summary, StringComparison.Ordinal);
        Assert.Contains("Total ab request count : 2\n", view.Summary, StringComparison.Ordinal);
        Assert.Contains("Current loaded request count : 2\n", view.Summary, StringComparison.Ordinal);

        var req = BundleWorld.Table.GetRequestFormLoaded("ui/a/panel")!;
        Assert.Equal("Doneui/a/panel", AssetBundleManagerDebugView.RequestLabel("ui/a/panel", req));
        Assert.Equal("tanksexample", AssetBundleManagerDebugView.GetSceneName("abscene/tanksexample"));
    }
}
