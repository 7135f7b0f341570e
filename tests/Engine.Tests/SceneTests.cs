/*
 * Checks how scenes are described, loaded, searched and unloaded. Scenes come from three sources:
 * JSON registered by name, builder callbacks and files in the package's Scenes folder. Tests
 * register a scene, start the loop with it or load it later, then look at the live objects through
 * SceneObject.Find and the static SceneLoader. Loads asked for after the start are carried out in
 * the next Frame, so tests run one before they check. The last test compares root order with a
 * plain list over many random changes.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneTests
{
    /// <summary>
    /// One field for each kind of value a scene document can fill: text, flag, transform,
    /// component, list of objects, vector and asset. The document names them, so a renamed field
    /// must change there too.
    /// </summary>
    public sealed class Launcher : Behaviour
    {
        public string GameEntryTypeName = "";
        public bool EnableDestroy;
        public Transform? Canvas;
        public Marker? Marker;
        public List<SceneObject> Layers = new();
        public Vector3 Offset;
        public TextAsset? Config;
    }

    public sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Launcher's references name objects that come later in the document, such as Camera, so they
    /// can only be resolved once all objects exist. Canvas and Marker name the same object; the
    /// field's type decides whether its transform or its component is taken.
    /// </summary>
    private const string AppScene = """
    {
      "objects": [
        {
          "name": "AppStart", "persistent": true, "layer": "UI", "tag": "Launcher",
          "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [
            { "type": "Engine.Tests.SceneTests+Launcher, Engine.Tests", "fields": {
                "GameEntryTypeName": "Client.GameMainEntry", "EnableDestroy": true,
                "Canvas": { "$ref": "AppStart/RootUI/UICanvas" },
                "Marker": { "$ref": "AppStart/RootUI/UICanvas" },
                "Layers": [ { "$ref": "AppStart/RootUI" }, { "$ref": "Camera" } ],
                "Offset": { "x": 1, "y": 0, "z": -1 },
                "Config": { "$asset": "Configs/appupdater" } } }
          ],
          "children": [
            { "name": "RootUI", "children": [
              { "name": "UICanvas", "components": [ { "type": "Engine.Tests.SceneTests+Marker, Engine.Tests", "enabled": false } ] }
            ] }
          ]
        },
        { "name": "Camera", "active": false }
      ]
    }
    """;

    [Fact]
    public void SceneDocumentBuildsObjectsFieldsAndReferences()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.PackageRoot, "Resources", "Configs"));
        // Written before the start, as the Config field is filled while the scene loads.
        File.WriteAllText(Path.Combine(engine.PackageRoot, "Resources", "Configs", "appupdater.json"), "{\"channel\":\"dev\"}");
        SceneLoader.RegisterDocument("App", AppScene);
        Scene? loaded = null;
        // Subscribed before Start, which loads the first scene and raises the event.
        SceneLoader.SceneLoaded += (s, _) => loaded = s;
        engine.Loop.Start("App");

        var app = SceneObject.Find("AppStart")!;
        var launcher = app.GetComponent<Launcher>()!;
        Assert.Equal("App", loaded!.Name);
        Assert.True(app.IsPersistent);
        Assert.Equal(5, app.Layer);
        Assert.Equal("Launcher", app.Tag);
        Assert.Equal(new Vector3(1, 2, 3), app.Transform.Position);
        Assert.Equal("Client.GameMainEntry", launcher.GameEntryTypeName);
        Assert.True(launcher.EnableDestroy);
        Assert.Same(SceneObject.Find("AppStart/RootUI/UICanvas")!.Transform, launcher.Canvas);
        Assert.False(launcher.Marker!.Enabled);
        // Camera is inactive, yet the reference finds it. Find, in the last check, gives null for
        // the same object.
        Assert.Equal(["RootUI", "Camera"], launcher.Layers.Select(l => l.Name));
        Assert.Equal(new Vector3(1, 0, -1), launcher.Offset);
        Assert.Contains("dev", launcher.Config!.Text);
        Assert.Null(SceneObject.Find("Camera"));
    }

    /// <summary>
    /// The document is refused when registered, not at the first load, so the mistake shows up
    /// where it is handed in. Each fragment is the part of the message that tells the writer what
    /// is wrong.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"objects\": 3}", "\"objects\" array")]
    [InlineData("{\"objects\": [{}]}", "needs a \"name\"")]
    [InlineData("{\"objects\": [{\"name\":\"A\",\"position\":[1,2]}]}", "[x, y, z]")]
    [InlineData("{\"objects\": [{\"name\":\"A\",\"layer\":\"NoSuchLayer\"}]}", "unknown layer")]
    public void MalformedSceneDocumentsAreRefusedWithAClearMessage(string json, string fragment)
    {
        using var engine = new TestEngine();
        var e = Assert.ThrowsAny<FormatException>(() => SceneLoader.RegisterDocument("Bad", json));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// One bad entry must not cost the rest of the scene: the unknown type is skipped, and Launcher
    /// is still added although both of its fields fail, one by name and one by its type.
    /// </summary>
    [Fact]
    public void UnknownComponentTypesAndFieldsAreLoggedAndSkipped()
    {
        using var engine = new TestEngine();
        SceneLoader.RegisterDocument("S", """
        { "objects": [ { "name": "A", "components": [
            { "type": "No.Such.Type, Nowhere" },
            { "type": "Engine.Tests.SceneTests+Launcher, Engine.Tests", "fields": { "Missing": 1, "EnableDestroy": "yes" } } ] } ] }
        """);
        engine.Loop.Start("S");
        var a = SceneObject.Find("A")!;
        Assert.NotNull(a.GetComponent<Launcher>());
        Assert.True(engine.Log.Has(LogType.Error, "No.Such.Type"));
        Assert.True(engine.Log.Has(LogType.Error, "'Missing'"));
        Assert.True(engine.Log.Has(LogType.Error, "'EnableDestroy'"));
    }

    /// <summary>
    /// An additive load keeps the old scene and leaves it active; new objects belong to the scene
    /// whose builder made them.
    /// </summary>
    [Fact]
    public void AdditiveLoadsUnloadsAndUnknownScenes()
    {
        using var engine = new TestEngine();
        SceneLoader.RegisterBuiltIn("Base", _ => new SceneObject("BaseObj"));
        SceneLoader.RegisterBuiltIn("Extra", _ => new SceneObject("ExtraObj"));
        var unloaded = new List<string>();
        SceneLoader.SceneUnloaded += s => unloaded.Add(s.Name);
        engine.Loop.Start("Base");

        var op = SceneLoader.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // The load has only been asked for here; it runs in the frame below.
        Assert.False(op.IsDone);
        engine.Frame();
        Assert.True(op.IsDone && op.Succeeded);
        Assert.Equal("Base", SceneLoader.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("BaseObj"));
        Assert.Equal("Extra", SceneObject.Find("ExtraObj")!.Scene!.Name);

        Assert.True(SceneLoader.UnloadScene("Extra"));
        // No frame has run since the unload, so its objects must go at once.
        Assert.Null(SceneObject.Find("ExtraObj"));
        Assert.Equal(["Extra"], unloaded);

        // The default mode would replace Base, but a load that fails must leave it standing. The
        // operation still ends, so whoever waits for it goes on.
        var missing = SceneLoader.LoadSceneAsync("Nowhere");
        engine.Frame();
        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.True(engine.Log.Has(LogType.Error, "Scene 'Nowhere' couldn't be loaded"));
        Assert.NotNull(SceneObject.Find("BaseObj"));
    }

    /// <summary>
    /// Nothing is registered here, so the name has to lead to the file. A name that climbs out of
    /// the folder must not count as a scene.
    /// </summary>
    [Fact]
    public void PackageSceneFilesAreFoundByName()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.PackageRoot, "Scenes"));
        File.WriteAllText(Path.Combine(engine.PackageRoot, "Scenes", "Boot.scene.json"), "{\"objects\":[{\"name\":\"FromFile\"}]}");
        engine.Loop.Start("Boot");
        Assert.NotNull(SceneObject.Find("FromFile"));
        Assert.False(SceneLoader.Exists("../Boot"));
    }

    /// <summary>
    /// The object is turned off after its component is added, so a search has to go by the state
    /// now. Inactive ones come back only on request.
    /// </summary>
    [Fact]
    public void FindComponentsAcrossScenesHonoursInactiveObjects()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var a = new SceneObject("A").AddComponent<Marker>();
        var b = new SceneObject("B");
        b.AddComponent<Marker>();
        b.SetActive(false);
        Assert.Same(a, SceneObject.FindFirstComponent<Marker>());
        Assert.Single(SceneObject.FindComponents<Marker>());
        Assert.Equal(2, SceneObject.FindComponents<Marker>(includeInactive: true).Count);
        a.SceneObject.Tag = "MainPlayer";
        Assert.Same(a.SceneObject, SceneObject.FindWithTag("MainPlayer"));
    }
    // Root removal leaves holes that are closed up later: the order seen through every view, and the order of the
    // unload's destroys, must stay that of a plain list given the same moves.
    [Fact]
    public void RootOrderSurvivesRemovalsReparentingAndSiblingMovesUpToTheUnload()
    {
        using var engine = new TestEngine();
        // The plain list that says what the order should be. Each step below makes the same change
        // to it and to the scene.
        var model = new List<SceneObject>();
        SceneLoader.RegisterBuiltIn("Many", _ =>
        {
            for (var i = 0; i < 200; i++)
                model.Add(new SceneObject("R" + i));
        });
        SceneLoader.RegisterBuiltIn("Empty", _ => { });
        engine.Loop.Start("Many");
        var scene = SceneLoader.ActiveScene;
        // A fixed seed gives the same steps on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var step = 0; step < 400; step++)
        {
            var pick = model[random.Next(model.Count)];
            switch (random.Next(4))
            {
                // The guard here and in the next case keeps at least one root, without which the
                // pick above would have nothing to choose from. When it fails, the step adds an
                // object instead.
                case 0 when model.Count > 1:
                    var parent = model[random.Next(model.Count)];
                    if (ReferenceEquals(parent, pick))
                        break;
                    // The object is no longer a root, so it leaves the list. Both are roots at
                    // this point, so the parent can't lie below the picked object.
                    pick.Transform.SetParent(parent.Transform);
                    model.Remove(pick);
                    break;
                case 1 when model.Count > 1:
                    SceneObject.DestroyImmediate(pick);
                    model.Remove(pick);
                    break;
                case 2:
                    // Runs up to one past the count, to try indexes beyond the end. With 5 roots
                    // it may be 6; after the removal 4 are left, so Math.Min puts the object at 4,
                    // the last place.
                    var index = random.Next(model.Count + 2);
                    pick.Transform.SiblingIndex = index;
                    model.Remove(pick);
                    model.Insert(Math.Min(index, model.Count), pick);
                    break;
                default:
                    var added = new SceneObject("N" + step);
                    model.Add(added);
                    break;
            }
            // Looks only every 50 steps, so that many removals can pile up before the roots are
            // read.
            if (step % 50 == 0)
                Assert.Equal(model, scene.GetRootObjects());
        }
        Assert.Equal(model.Count, scene.RootCount);
        // Each root's own index must equal its place in the list, with no gaps left by removed
        // roots.
        Assert.Equal(model.Select((_, i) => i), model.Select(o => o.Transform.SiblingIndex));
        // Added only now, so the moves above leave no entries. Journal is static, hence the
        // clearing before the unload and again at the end for later tests.
        foreach (var root in model)
            root.AddComponent<Probe>();
        Probe.Journal.Clear();

        SceneLoader.LoadScene("Empty");
        engine.Frame();

        // Each root must be disabled and destroyed before the next one's turn, in list order.
        // Disabling all first and destroying afterwards would fail.
        Assert.Equal(model.SelectMany(o => new[] { o.Name + ".OnDisable", o.Name + ".OnDestroy" }),
            Probe.Journal.Where(e => e.EndsWith(".OnDisable") || e.EndsWith(".OnDestroy")));
        Probe.Journal.Clear();
    }
}
