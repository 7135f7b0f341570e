/*
 * Runs the content pipeline from source folders to a loaded asset. BundleBuilder builds three
 * chained bundles, FileListStep copies them to the writable root and writes the table there, and
 * the manager then starts from that table. BundleWorld.Start is not used, because it would
 * overwrite the generated table with its own.
 */
using ContentBuilder;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AssetBundleManager.Runtime;

namespace Updater.Tests.Bundles;

[Collection(UpdaterCollection.Name)]
public sealed class FileListStepTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheBuiltTableListsEveryDependencyAndTheManagerLoadsThroughIt()
    {
        var src = Path.Combine(_world.Engine.Root, "src");
        // Writes one source file; each folder with a bundle.json becomes a bundle, and its
        // dependencies name only the direct ones.
        void Source(string relative, string text)
        {
            var path = Path.Combine(src, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Source("base/bundle.json", "{}");
        Source("base/words.txt", "base words");
        Source("middle/bundle.json", """{"dependencies": ["base"]}""");
        Source("middle/more.txt", "middle words");
        Source("top/bundle.json", """{"dependencies": ["middle"]}""");
        Source("top/note.txt", "top words");
        var built = Path.Combine(_world.Engine.Root, "built");
        var builder = new BundleBuilder();
        Assert.True(builder.Build(src, built), string.Join("\n", builder.Errors));

        Assert.True(FileListStep.Run(built, _world.Engine.WritableRoot, quiet: true));
        var table = File.ReadAllText(Path.Combine(_world.Engine.WritableRoot, AssetsFileSystem.OndrelABFileName));
        Assert.Contains("\"Name\": \"top\"", table, StringComparison.Ordinal);

        // The copies live in the writable root, as an update would put them.
        foreach (var name in new[] { "base", "middle", "top" })
            AssetsFileSystem.CacheUpdatePathDics[name] = true;
        var done = false;
        ABMgrHandle.Initialize(() => done = true, null, false);
        _world.Frames(3);
        Assert.True(done);
        // The source of "top" names only "middle", yet its row lists "base" as well: the table
        // holds the whole chain, so the manager can load everything from one row.
        Assert.Equal(["base", "middle"], BundleWorld.Table.GetItem("top")!.Table.Dependencies!);
        Assert.Equal("top words", ABMgrHandle.Load<TextAsset>("top/note")!.Text);
        Assert.True(BundleWorld.Loaded("base"));
        // This was the only load, so releasing it must also unload the bundle two steps down the
        // chain.
        ABMgrHandle.Release("top/note");
        Assert.False(BundleWorld.Loaded("base"));
    }
}
