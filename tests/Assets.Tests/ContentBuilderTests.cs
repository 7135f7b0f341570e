/*
 * Runs BundleBuilder over source trees and checks what comes out: the bytes, the table, the errors
 * and the assets loaded back. Each test gets its own TestEngine, whose PathOf gives the folders
 * for sources and output. Most tests write the small chain of bundles with WriteChain and build
 * it; the others build the repository's own content. The loading tests then go through
 * AssetBundleTable or BundleDemo to the live scene, so they cover builder and runtime together.
 */
using ContentBuilder;
using Engine;
using Engine.Bundles.Demo;

namespace Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes one file under src, making its parent folders first and replacing a file already
    /// there, so a test can add to the chain or overwrite part of it before it builds.
    /// </summary>
    private string Source(string relative, string text)
    {
        var path = _engine.PathOf(Path.Combine("src", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Three bundles in a chain: top needs middle (by a reference), middle needs base (by its manifest).</summary>
    private void WriteChain()
    {
        // An empty manifest is enough to make a folder a bundle: its name is the folder's path
        // under src, and its assets are addressed below "assets/" and that name.
        Source("base/bundle.json", "{}");
        Source("base/words.txt", "base words");
        // This root replaces the default one, so the prefab here is addressed as
        // assets/mid/hero.prefab and not under assets/middle.
        Source("middle/bundle.json", """{"root": "Assets/Mid", "dependencies": ["base"]}""");
        Source("middle/Hero.prefab.json", """{"root": {"name": "Hero", "components": [{"type": "Assets.Tests.Marker, Assets.Tests", "fields": {"Label": {"$asset": "assets/base/words.txt"}}}]}}""");
        Source("middle/hero.asset.json", """{"$type": "Assets.Tests.SampleConfig, Assets.Tests", "Size": 4}""");
        Source("top/bundle.json", "{}");
        // Top's manifest is empty, so this reference alone ties top to middle. It uses middle's
        // own root, leaves out ".json" and differs in case from the lower-case name in the table.
        Source("top/Arena.scene.json", """{"objects": [{"name": "Spot", "components": [{"type": "Assets.Tests.Marker, Assets.Tests", "fields": {"Anything": {"$asset": "Assets/Mid/Hero.prefab"}}}]}]}""");
        Source("top/mesh/box.mesh.json", """{"shape": "cube", "size": 2}""");
        // A manifest inside another bundle's folder starts a bundle of its own, so deep.bytes goes
        // to top/nested and not to top.
        Source("top/nested/bundle.json", "{}");
        Source("top/nested/deep.bytes", "\u0001\u0002");
    }

    private BundleBuilder Build(string output)
    {
        var builder = new BundleBuilder();
        // Arguments are evaluated from left to right, so the build has run by the time its errors
        // are joined into the failure message.
        Assert.True(builder.Build(_engine.PathOf("src"), output), string.Join("\n", builder.Errors));
        return builder;
    }

    /// <summary>
    /// Keys are paths relative to the folder, so the files of two output folders can be matched by
    /// key.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void TheSameSourcesGiveTheSameBytesAndUnchangedFilesAreLeftAlone()
    {
        WriteChain();
        var a = _engine.PathOf("out-a");
        Build(a);
        var b = _engine.PathOf("out-b");
        Build(b);
        var first = Files(a);
        // Four bundles and the table. In ordinal order "." comes before "/", which puts top.bundle
        // ahead of top/nested.bundle.
        Assert.Equal(["base.bundle", "bundles.json", "middle.bundle", "top.bundle", "top/nested.bundle"], first.Keys.Order(StringComparer.Ordinal));
        var second = Files(b);
        foreach (var (name, bytes) in first)
            Assert.Equal(bytes, second[name]);

        // The third build goes into the first folder again, where all five files already hold the
        // right bytes, so none is written.
        var again = Build(a);
        Assert.Equal((0, 5), (again.Written, again.Unchanged));

        // The repository's own content, too.
        var repoA = new BundleBuilder();
        var repoB = new BundleBuilder();
        Assert.True(repoA.Build(Path.Combine(Repo.Content, "bundles"), _engine.PathOf("repo-a")), string.Join("\n", repoA.Errors));
        Assert.True(repoB.Build(Path.Combine(Repo.Content, "bundles"), _engine.PathOf("repo-b")));
        Assert.Empty(repoA.Warnings);
        var repoFirst = Files(_engine.PathOf("repo-a"));
        var repoSecond = Files(_engine.PathOf("repo-b"));
        // Equal key sets come first: neither build may have a file the other lacks, and the
        // lookups below can't miss.
        Assert.Equal(repoFirst.Keys.Order(), repoSecond.Keys.Order());
        foreach (var (name, bytes) in repoFirst)
            Assert.Equal(bytes, repoSecond[name]);
    }

    [Fact]
    public void TheTableListsTransitiveDependenciesAndTheBundlesLoadThroughIt()
    {
        WriteChain();
        var output = _engine.PathOf("out");
        Build(output);
        var table = AssetBundleTable.Load(Path.Combine(output, AssetBundleTable.FileName))!;
        // Base is reached only through middle, yet it is listed for top as well, so one entry
        // names everything that must be loaded with it.
        Assert.Equal(["base", "middle"], table.Find("top")!.Dependencies);
        Assert.Equal(["base"], table.Find("middle")!.Dependencies);
        // Both files have the stem "hero"; the kind left in the name after ".json" is dropped
        // keeps them apart.
        Assert.Equal(["assets/mid/hero.asset", "assets/mid/hero.prefab"], table.Find("middle")!.Assets);
        Assert.Equal(["assets/top/arena.scene"], table.Find("top")!.Scenes);
        Assert.Equal("top", table.FindBundleOf("assets/top/mesh/box.mesh")!.Name);
        Assert.Equal("top/nested", table.FindBundleOf("assets/top/nested/deep.bytes")!.Name);

        var top = table.LoadBundle("top")!;
        Assert.Equal(["base", "middle"], top.Dependencies);
        // Top with its two dependencies. The nested bundle isn't one of them and stays unloaded.
        Assert.Equal(3, AssetBundle.LoadedBundles.Count);
        var scene = SceneLoader.LoadNow("Arena", LoadSceneMode.Single)!;
        // Follows both references across bundles: the scene's marker in top holds the template
        // from middle, whose own marker holds the text from base.
        var hero = (Template)scene.GetRootObjects().Single().GetComponent<Marker>()!.Anything!;
        Assert.Equal("base words", hero.Root.GetComponent<Marker>()!.Label!.Text);
        // The short name "hero" fits the prefab too; the requested type picks the config.
        Assert.Equal(4, AssetBundle.FindLoaded("middle")!.LoadAsset<SampleConfig>("hero")!.Size);
        Assert.NotNull(top.LoadAsset<Engine.Graphics.Mesh>("box"));
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void BadSourcesAreReportedByFileAndNothingIsWritten()
    {
        WriteChain();
        // Four different faults go into otherwise valid sources: a misspelt member, an unknown
        // shape, an undecodable picture and a dependency that doesn't exist. One build must report
        // them all, so it can't stop at the first.
        Source("top/Broken.scene.json", "{\"objects\": [{\"nam\": 1}]}");
        Source("middle/bad.mesh.json", """{"shape": "torus"}""");
        Source("base/pic.png", "not a picture");
        Source("ghost/bundle.json", """{"dependencies": ["nowhere"]}""");
        var builder = new BundleBuilder();
        var output = _engine.PathOf("out");
        Assert.False(builder.Build(_engine.PathOf("src"), output));
        Assert.Contains(builder.Errors, e => e.Contains("Broken.scene.json") && e.Contains("error CB0001"));
        Assert.Contains(builder.Errors, e => e.Contains("bad.mesh.json") && e.Contains("torus"));
        Assert.Contains(builder.Errors, e => e.Contains("pic.png"));
        Assert.Contains(builder.Errors, e => e.Contains("'nowhere'"));
        // Base, middle and top could partly be built, but a failed build doesn't even create the
        // output folder.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void TheDemoSceneLoadsFromItsBundleWithTheTemplateOfTheOtherBundle()
    {
        var output = _engine.PathOf("package-bundles");
        var builder = new BundleBuilder();
        Assert.True(builder.Build(Path.Combine(Repo.Content, "bundles"), output));
        // Prepare returns the scene to start with and leaves demo/common loaded, which the demo
        // scene below needs for its template.
        Assert.Equal(BundleDemo.BootSceneName, BundleDemo.Prepare(output));
        Assert.NotNull(AssetBundle.FindLoaded("demo/common"));
        var scene = SceneLoader.LoadNow(BundleDemo.SceneName, LoadSceneMode.Single)!;
        var crates = scene.GetRootObjects().Where(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, crates.Count);
        Assert.All(crates, c => Assert.Equal("Cube", c.GetComponent<MeshFilter>()!.SharedMesh!.Name, ignoreCase: true));
        var ground = scene.GetRootObjects().Single(o => o.Name == "Ground").GetComponent<MeshRenderer>()!;
        Assert.Equal("Engine/SimpleLit", ground.SharedMaterial!.Shader!.Name);
    }
}
