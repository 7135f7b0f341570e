/*
 * Sets up and tears down the static bundle manager for tests, with real bundle files on disk. The
 * constructor creates the engine, clears the manager and writes the package bundles; Start then
 * writes the table and drives frames until the manager reports back. Table, Uses and Loaded read
 * the static handle, so they need an initialized manager. Dispose clears the manager again,
 * because its static state outlives a single world.
 */
using System.Text;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AssetBundleManager.Runtime;

namespace Updater.Tests.Bundles;

/// <summary>
/// An updater engine with a small bundle set in the package: "shared", used by "ui/a", "ui/b" and the scene bundle
/// "scenes/terrain/global"; plus "ui/missing", in the table without a file. The table goes to the writable root.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string SceneJson = """{"objects": [{"name": "GlobalRoot"}]}""";

    /// <summary>
    /// DebugViewTests expects a total of five bundles from these rows, so adding or removing a row
    /// changes that number too.
    /// </summary>
    public static readonly (string Name, string[] Deps)[] DefaultTable =
    [
        ("shared", []),
        ("ui/a", ["shared"]),
        ("ui/b", ["shared"]),
        ("ui/missing", ["shared"]),
        ("scenes/terrain/global", ["shared"]),
    ];

    public BundleWorld()
    {
        Engine = new UpdaterEngine();
        ABMgrHandle.ResetForTests();
        WriteBundle(PackagePath("shared"), "shared", [], ("assets/shared/common.txt", "common"));
        WriteBundle(PackagePath("ui/a"), "ui/a", ["shared"], ("assets/ui/a/panel.txt", "panel a"));
        WriteBundle(PackagePath("ui/b"), "ui/b", ["shared"], ("assets/ui/b/panel.txt", "panel b"));
        var scene = new AssetBundleWriter("scenes/terrain/global");
        scene.AddDependency("shared");
        scene.Add("assets/scenes/terrain/global.scene", AssetTypes.Scene, Encoding.UTF8.GetBytes(SceneJson));
        scene.Write(PackagePath("scenes/terrain/global"));
    }

    public UpdaterEngine Engine { get; }

    public List<ResourceLoadInitError> Errors { get; } = [];

    public static ABConfigHandle Table => ABMgrHandle.ABConfigOperate!;

    /// <summary>
    /// Bundle names may hold slashes, so the parent folder is created first: "ui/a" becomes ui/a.x
    /// under the package root and needs the ui folder.
    /// </summary>
    public string PackagePath(string bundle)
    {
        var path = Path.Combine(Engine.PackageRoot, bundle + ".x");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public string WritablePath(string bundle)
    {
        var path = Path.Combine(Engine.WritableRoot, bundle + ".x");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public static void WriteBundle(string path, string name, string[] deps, params (string Entry, string Text)[] texts)
    {
        var w = new AssetBundleWriter(name);
        foreach (var d in deps)
            w.AddDependency(d);
        foreach (var (entry, text) in texts)
            w.Add(entry, AssetTypes.Text, Encoding.UTF8.GetBytes(text));
        w.Write(path);
    }

    /// <summary>
    /// Joins the JSON by hand without escaping, so names must hold no quotes or backslashes.
    /// </summary>
    public static string TableJson((string Name, string[] Deps)[] rows) =>
        "{\"Tables\": [" + string.Join(",", rows.Select(r =>
            "{\"Name\": \"" + r.Name + "\", \"Dependencies\": [" + string.Join(",", r.Deps.Select(d => "\"" + d + "\"")) + "]}")) + "]}";

    /// <summary>Writes the table and starts the manager; true once it reports completion.</summary>
    public bool Start(string? tableText = null)
    {
        Engine.WriteLocalFile(AssetsFileSystem.OndrelABFileName, tableText ?? TableJson(DefaultTable));
        var done = false;
        ABMgrHandle.Initialize(() => done = true, Errors.Add, false);
        // Stops after five frames or at the first error, so false covers both a reported failure
        // and a start that hasn't finished; Errors tells them apart.
        for (var i = 0; i < 5 && !done && Errors.Count == 0; i++)
            Engine.Frame();
        return done;
    }

    /// <summary>
    /// A lookup that gives null ends in a NullReferenceException, not in a count of 0.
    /// </summary>
    public static int Uses(string bundle) => Table.GetItem(bundle)!.UseCount;

    public static bool Loaded(string bundle) => Table.GetItem(bundle)!.AB is not null;

    public void Frames(int n = 5)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame();
            // The pause gives worker threads wall-clock time between frames, which frames run back
            // to back would not.
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        ABMgrHandle.ResetForTests();
        Engine.Dispose();
    }
}
