using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.UI;

/// <summary>
/// UI templates: the engine's template documents where every object has a rect transform unless it names another
/// transform type, and colour fields may be written "#RRGGBB(AA)" or [r, g, b(, a)]. Copies are made with
/// <c>Instantiate</c>; children are found by "/"-separated paths (<see cref="Transform.Find"/>).
/// </summary>
public static class UiTemplate
{
    public const string Extension = ".ui.json";

    private static readonly string s_rectType = typeof(RectTransform).FullName + ", " + typeof(RectTransform).Assembly.GetName().Name;

    /// <summary>Parses a UI template; a bad document throws <see cref="DocumentFormatException"/> and nothing else.</summary>
    public static Template FromJson(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        string prepared;
        try
        {
            var doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc is not JsonObject obj)
                throw new DocumentFormatException(name, "root", "a UI template must be a JSON object.");
            var root = obj["root"] as JsonObject ?? obj;
            Prepare(root, name, "root");
            prepared = obj.ToJsonString();
        }
        catch (Exception e) when (DocumentFormatException.IsContentError(e))
        {
            // A repeated key surfaces as an argument error only when the object is first read, a member of the
            // wrong kind as an invalid operation: both are faults of the document.
            throw DocumentFormatException.From(e, name, "root");
        }
        return Template.FromJson(prepared, name);
    }

    /// <summary>Lets <see cref="Resources"/> load "*.ui.json" files as templates.</summary>
    public static void RegisterResourceLoader() => Resources.RegisterLoader(typeof(Template), LoadResource);

    [BeforeFirstScene]
    internal static void InstallLoader() => RegisterResourceLoader();

    private static EngineObject? LoadResource(string path, Type type)
    {
        var file = Path.Combine(Resources.Root, path + Extension);
        if (!File.Exists(file))
            return null;
        try
        {
            return FromJson(File.ReadAllText(file), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.LogError($"UI template '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    private static void Prepare(JsonObject node, string name, string where)
    {
        try
        {
            PrepareMembers(node, name, where);
        }
        catch (Exception e) when (e is not DocumentFormatException && DocumentFormatException.IsContentError(e))
        {
            throw new DocumentFormatException(name, where, e.Message, e);
        }
    }

    private static void PrepareMembers(JsonObject node, string name, string where)
    {
        if (node["transform"] is not JsonObject transform)
        {
            transform = new JsonObject();
            node["transform"] = transform;
        }
        if (transform["type"] is null)
            transform["type"] = s_rectType;
        if (transform["fields"] is JsonObject tf)
            FixColors(tf);
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c?["fields"] is JsonObject fields)
                    FixColors(fields);
            }
        }
        if (node["children"] is JsonArray children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is JsonObject co)
                    Prepare(co, name, $"{where}.children[{i}]");
            }
        }
    }

    private static void FixColors(JsonObject fields)
    {
        foreach (var (key, value) in fields.ToList())
        {
            if (!key.EndsWith("color", StringComparison.OrdinalIgnoreCase) || value is null)
                continue;
            if (TryColor(value, out var r, out var g, out var b, out var a))
                fields[key] = new JsonObject { ["R"] = r, ["G"] = g, ["B"] = b, ["A"] = a };
        }
    }

    private static bool TryColor(JsonNode value, out float r, out float g, out float b, out float a)
    {
        r = g = b = 0;
        a = 1;
        if (value is JsonValue v && v.TryGetValue<string>(out var text))
        {
            if (!RichTextParser.TryColor(text.AsSpan(), out var c))
                return false;
            (r, g, b, a) = (c.X, c.Y, c.Z, c.W);
            return true;
        }
        if (value is JsonArray arr && arr.Count is 3 or 4)
        {
            Span<float> f = stackalloc float[4];
            f[3] = 1;
            for (var i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonValue n || !n.TryGetValue<double>(out var d))
                    return false;
                f[i] = (float)d;
            }
            (r, g, b, a) = (f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }
}
