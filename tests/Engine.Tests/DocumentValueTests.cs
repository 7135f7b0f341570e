using Engine;

namespace Engine.Tests;

/// <summary>Field values of scene and template documents: each kind of value reads to the same field value however it is read.</summary>
[Collection(EngineCollection.Name)]
public sealed class DocumentValueTests
{
    public enum Pace
    {
        Slow,
        Brisk,
        Fast = 5,
    }

    public sealed class Holder : Behaviour
    {
        public int Count = -1;
        public float Scale = -1;
        public double Weight = -1;
        public bool Flag;
        public string? Label;
        public Pace Pace = Pace.Slow;
        public Pace? MaybePace;
    }

    // The field, its value in the document, the value it reads to (null: the field keeps its default, with an error).
    public static TheoryData<string, string, object?> Values => new()
    {
        { "Count", "5", 5 },
        { "Count", "\"7\"", 7 },
        { "Count", "-2147483648", int.MinValue },
        { "Count", "1.5", null },
        { "Count", "\"x\"", null },
        { "Scale", "1.25", 1.25f },
        { "Scale", "\"2.5\"", 2.5f },
        { "Scale", "-0", -0f },
        { "Weight", "1e300", 1e300 },
        { "Flag", "true", true },
        { "Flag", "1", null },
        { "Label", "\"北方\"", "北方" },
        { "Label", "\"\"", "" },
        { "Label", "3", null },
        { "Pace", "\"Brisk\"", Pace.Brisk },
        { "Pace", "\"fast\"", Pace.Fast },
        { "Pace", "5", Pace.Fast },
        { "Pace", "\"Fast, Brisk\"", Pace.Fast | Pace.Brisk },
        { "Pace", "\"Nope\"", null },
        { "MaybePace", "\"Brisk\"", Pace.Brisk },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AFieldReadsItsValueOrKeepsItsDefaultWithAnError(string field, string json, object? expected)
    {
        using var engine = new TestEngine();
        const string type = "Engine.Tests.DocumentValueTests+Holder, Engine.Tests";
        SceneLoader.RegisterDocument("Values", $$$"""
            {"objects": [{"name": "Holder", "components": [{"type": "{{{type}}}", "fields": {"{{{field}}}": {{{json}}}}}]}]}
            """);
        engine.Loop.Start("Values");
        var component = SceneObject.Find("Holder")!.GetComponents<Component>().Single(c => c.GetType().Name == nameof(Holder));
        var info = component.GetType().GetField(field)!;
        var value = info.GetValue(component);
        if (expected is null)
        {
            Assert.Equal(info.GetValue(Activator.CreateInstance(component.GetType())), value);
            Assert.NotEmpty(engine.Log.Errors);
        }
        else
        {
            // By text: another test may have loaded this assembly a second time, so the enum may be another copy.
            Assert.Equal(expected.ToString(), value?.ToString());
            Assert.Equal(expected.GetType().Name, value!.GetType().Name);
            Assert.Empty(engine.Log.Errors);
        }
    }
}
