/*
 * Reads the app's scene documents as JSON and checks that the type names in them resolve, without
 * running a scene. SceneFile finds a document by climbing to the repository root, and Objects
 * flattens its object tree. One test resolves the component names; the other pins what the App
 * scene's first object carries and in which order.
 */
using System.Text.Json;
using Engine;
using Quillmoor.Framework;

namespace Client.Tests;

/// <summary>The app's first scenes name launcher types by text; a rename elsewhere must fail here, not at start-up.</summary>
public sealed class LauncherScenesTests
{
    private static string SceneFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return Path.Combine(dir.FullName, "src", "app", "package", "Scenes", name + ".scene.json");
        }
        throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>
    /// Yields an object before its children, depth first, so nested objects are checked too; one
    /// without a children list just ends its branch.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement list)
    {
        foreach (var o in list.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var c in Objects(children))
                    yield return c;
            }
        }
    }

    [Theory]
    [InlineData("Bootstrap")]
    [InlineData("App")]
    public void EveryComponentTypeOfTheSceneExists(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SceneFile(scene)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // An object may lack a component list and then adds nothing, but a component without a
        // type throws. The NotEmpty check below keeps a scene without components from passing,
        // since Assert.All succeeds on an empty list.
        var types = Objects(doc.RootElement.GetProperty("objects"))
            .SelectMany(o => o.TryGetProperty("components", out var c) ? c.EnumerateArray().Select(x => x.GetProperty("type").GetString()!) : [])
            .ToList();
        Assert.NotEmpty(types);
        Assert.All(types, t => Assert.True(TypeLookup.Find(t) is { } type && typeof(Component).IsAssignableFrom(type), t + " is not a component type"));
    }

    [Fact]
    public void TheAppSceneCarriesTheLauncherWithTheRealEntryAndTheManagersTheStagesNeed()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SceneFile("App")));
        var app = doc.RootElement.GetProperty("objects")[0];
        Assert.Equal("AppStart", app.GetProperty("name").GetString());
        var components = app.GetProperty("components").EnumerateArray().ToList();
        // Names are written as "type, assembly"; the part before the comma is compared with
        // FullName, and list positions then stand for component order.
        var names = components.Select(c => c.GetProperty("type").GetString()!.Split(',')[0]).ToList();
        foreach (var needed in new[] { typeof(GameInitLocManager), typeof(GameUpdaterManager), typeof(GameHotfixLoadManager), typeof(SDKProxy), typeof(GameMainManager) })
            Assert.Contains(needed.FullName!, names);
        // The render settings must exist before the screen component applies them; the memory log before the entry writes to it.
        Assert.True(names.IndexOf(typeof(GameRenderSettingManager).FullName!) < names.IndexOf(typeof(GameMainManager).FullName!));
        Assert.True(names.IndexOf(typeof(MemoryLog).FullName!) < names.IndexOf(typeof(GameLauncher).FullName!));

        var fields = components.Single(c => c.GetProperty("type").GetString()!.StartsWith(typeof(GameLauncher).FullName!, StringComparison.Ordinal)).GetProperty("fields");
        // The launcher keeps its entry as two fields, so they are joined into the "type, assembly"
        // form used for the look-up.
        var entry = TypeLookup.Find(fields.GetProperty("GameEntryTypeName").GetString() + ", " + fields.GetProperty("GameEntryAssembly").GetString());
        Assert.Equal(typeof(GameMainEntry), entry);
    }
}
