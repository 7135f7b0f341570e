namespace Engine;

/// <summary>
/// A stored object hierarchy with its components and authored fields; <see cref="EngineObject.Instantiate(Template, Transform?, bool)"/>
/// makes live copies. The hierarchy itself is never live.
/// </summary>
public sealed class Template : EngineObject
{
    private Template(SceneObject root)
    {
        Root = root;
        Name = root.Name;
    }

    /// <summary>The prototype hierarchy. Read it, don't change it while copies are being made.</summary>
    public SceneObject Root { get; }

    public static Template FromJson(string json, string name)
    {
        var root = ObjectDocument.ParseTemplate(json, name).BuildPrototype();
        return new Template(root) { Name = name };
    }

    /// <summary>Captures a copy of a hierarchy (live or not) as a template.</summary>
    public static Template Capture(SceneObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new Template(ObjectCloner.Clone(source, null, false, null, null, toPrototype: true));
    }
}
