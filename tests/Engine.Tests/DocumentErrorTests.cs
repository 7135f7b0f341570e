/*
 * Feeds malformed JSON to the document readers at three levels of strictness. ParseScene must
 * throw a DocumentFormatException that carries document and position; a scene with bad component
 * fields must still build, with the errors logged; a damaged resource must load as null and be
 * logged. The last two go through a TestEngine, whose scene document or resource file is put in
 * place before the loop starts.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Damaged scene, template and resource documents fail with one error type that says where, and loaders report them.</summary>
[Collection(EngineCollection.Name)]
public sealed class DocumentErrorTests
{
    /// <summary>
    /// Target type for the Broken.asset.json rows: "ten" does not read as the int, and an object
    /// does not read as the list.
    /// </summary>
    public sealed class Setting : DataAsset
    {
        public int Interval = 10;
        public List<int> Steps = new();
    }

    public sealed class Picky : Behaviour
    {
        public int Value;

        public int Checked
        {
            get => Value;
            // The throw comes before the assignment, so a rejected value leaves Value as it was.
            set => Value = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
        }
    }

    // Document, the position the error names.
    public static TheoryData<string, string> BadScenes => new()
    {
        { "{\"objects\": [", "line 1" },
        { "{\"objects\": 3}", "objects" },
        { "[]", "root" },
        { "{\"objects\": [7]}", "objects[0]" },
        { "{\"objects\": [{\"name\": 5}]}", "objects[0]" },
        { "{\"objects\": [{\"name\": \"A\", \"active\": 1}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"tag\": []}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"layer\": 1e40}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"layer\": 99}]}", "objects[0] ('A').layer" },
        { "{\"objects\": [{\"name\": \"A\", \"transform\": 4}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"components\": {}}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"X\", \"enabled\": \"no\"}]}]}", "objects[0] ('A')" },
        { "{\"objects\": [{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"position\": [1, \"x\", 2]}]}]}", "objects[0] ('A').children[0] ('B').position" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void DamagedSceneDocumentsThrowOneErrorTypeWithThePosition(string json, string position)
    {
        var e = Assert.Throws<DocumentFormatException>(() => ObjectDocument.ParseScene(json, "Bad.scene.json"));
        Assert.Equal("Bad.scene.json", e.Document);
        // A prefix match lets the reader add detail: the expected "objects[0] ('A')" also accepts
        // a position that goes on to name the member.
        Assert.StartsWith(position, e.Position, StringComparison.Ordinal);
    }

    [Fact]
    public void BadFieldValuesCostTheirFieldOnlyAndTheSceneBuilds()
    {
        using var engine = new TestEngine();
        // The plus sign joins a nested type to its outer type in a reflection name, and the
        // assembly name follows the comma.
        const string type = "Engine.Tests.DocumentErrorTests+Picky, Engine.Tests";
        // With three dollar signs only triple braces interpolate, so the single and double braces
        // of the JSON stay literal.
        SceneLoader.RegisterDocument("Fields", $$$"""
            {"objects": [{"name": "PickyA", "components": [{"type": "{{{type}}}", "fields": {"Checked": -1, "Value": "x", "Nope": 1}}]},
                         {"name": "PickyB", "components": [{"type": "{{{type}}}", "fields": {"Checked": 3}}]}]}
            """);
        engine.Loop.Start("Fields");
        // PickyA has three bad fields: a value its setter rejects, text for an int and an unknown
        // name. Value therefore stays 0, while PickyB still gets its 3.
        Assert.Equal(0, PickyValue("PickyA"));
        Assert.Equal(3, PickyValue("PickyB"));
        Assert.True(engine.Log.Has(LogType.Error, "must not be negative"));
    }

    // Another test may have loaded this assembly a second time, so the component is matched by name.
    private static int PickyValue(string name)
    {
        // Single also fails the test when the component is missing or doubled. The value is then
        // read by reflection, since a cast to Picky would fail on a type from another load of the
        // assembly.
        var component = SceneObject.Find(name)!.GetComponents<Component>().Single(c => c.GetType().Name == nameof(Picky));
        return (int)component.GetType().GetField(nameof(Picky.Value))!.GetValue(component)!;
    }

    [Theory]
    [InlineData("Broken.template.json", "{\"root\": {\"name\": \"T\", \"children\": {}}}")]
    [InlineData("Broken.template.json", "{\"root\": {\"name\": \"T\", \"active\": null}}")]
    [InlineData("Broken.asset.json", "{\"Interval\": \"ten\"}")]
    [InlineData("Broken.asset.json", "{\"Steps\": {\"a\": 1}}")]
    [InlineData("Broken.asset.json", "{\"Interval\": 1, \"Interval\": 2, \"Steps\": [1, }")]
    public void ResourcesReportDamagedDocumentsAndGiveNone(string file, string content)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.PackageRoot, "Resources", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        engine.Loop.Start();
        // The file's ending picks the type to ask for, while the resource name is "Broken" in both
        // cases, without folder or extension.
        Assert.Null(file.EndsWith(".template.json", StringComparison.Ordinal) ? Resources.Load<Template>("Broken") : Resources.Load<Setting>("Broken"));
        Assert.True(engine.Log.Has(LogType.Error, "Broken"));
    }
}
