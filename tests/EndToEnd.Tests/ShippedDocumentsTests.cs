using System.Runtime.Loader;
using System.Text.Json;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Scenes and UI templates name their component types by text, and a name that does not resolve only costs a log
/// line when the document loads (the component is skipped, and whatever it should have done silently never happens).
/// Every such document the app ships is checked here against the assemblies the app is built with.
/// </summary>
public sealed class ShippedDocumentsTests
{
    private static readonly string[] s_patterns = ["*.scene.json", "*.ui.json", "*.template.json", "*.prefab.json"];

    static ShippedDocumentsTests()
    {
        // The app's own assembly and whatever else only it references load from beside it.
        var folder = Path.GetDirectoryName(AppPaths.AppDll)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? context.LoadFromAssemblyPath(path) : null;
        };
    }

    /// <summary>The app's package folder as the build laid it out, and the bundle sources the build packs into it.</summary>
    private static List<string> DocumentPaths()
    {
        var package = Path.Combine(Path.GetDirectoryName(AppPaths.AppDll)!, "package");
        var bundles = Path.Combine(AppPaths.Repository, "content", "bundles");
        return [.. new[] { package, bundles }.SelectMany(root => s_patterns.SelectMany(pattern =>
            Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)))
            .Select(file => Path.GetRelativePath(AppPaths.Repository, file))];
    }

    public static TheoryData<string> Documents() => new(DocumentPaths());

    [Fact]
    public void TheLauncherTemplatesAndFirstScenesAreAmongTheDocuments()
    {
        var names = DocumentPaths().Select(Path.GetFileName).ToList();
        Assert.Contains("UserInstructionsDialog.ui.json", names);
        Assert.Contains("GameInitScreen.ui.json", names);
        Assert.Contains("App.scene.json", names);
        Assert.Contains("Global.scene.json", names);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void EveryComponentTypeOfTheDocumentResolves(string document)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppPaths.Repository, document)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var (components, transforms) = TypeNames(doc.RootElement);
        Assert.All(components, name => Assert.True(
            TypeLookup.Find(name) is { IsAbstract: false } type && typeof(Component).IsAssignableFrom(type),
            $"{document}: the component type '{name}' does not resolve to a component"));
        Assert.All(transforms, name => Assert.True(
            TypeLookup.Find(name) is { } type && typeof(Transform).IsAssignableFrom(type),
            $"{document}: the transform type '{name}' does not resolve to a transform"));
    }

    // A scene holds "objects"; a template is its root object (or holds it under "root"); other documents hold none.
    private static (List<string> Components, List<string> Transforms) TypeNames(JsonElement root)
    {
        var components = new List<string>();
        var transforms = new List<string>();
        void Walk(JsonElement node)
        {
            if (node.TryGetProperty("transform", out var transform) && transform.ValueKind == JsonValueKind.Object
                && transform.TryGetProperty("type", out var t) && t.GetString() is { } transformType)
                transforms.Add(transformType);
            if (node.TryGetProperty("components", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in list.EnumerateArray())
                {
                    if (c.TryGetProperty("type", out var type) && type.GetString() is { } name)
                        components.Add(name);
                }
            }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var child in children.EnumerateArray())
                    Walk(child);
            }
        }
        if (root.ValueKind != JsonValueKind.Object)
            return (components, transforms);
        if (root.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
                Walk(o);
        }
        else if (root.TryGetProperty("root", out var templateRoot) && templateRoot.ValueKind == JsonValueKind.Object)
            Walk(templateRoot);
        else if (root.TryGetProperty("name", out _))
            Walk(root);
        return (components, transforms);
    }
}
