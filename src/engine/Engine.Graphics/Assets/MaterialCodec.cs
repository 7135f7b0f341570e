/*
 * Builds a Material from a JSON entry. Decode parses the document and finds the shader first,
 * because the material is constructed on it and SetProperty looks up the declared property types
 * in it. The optional queue, instancing, keywords and properties follow, and an absent field
 * leaves what the constructor set. Malformed input ends in an exception, whereas a shader or
 * texture that can't be found leaves the material with the error shader or an empty slot.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Graphics;

/// <summary>
/// Material entries: a JSON document {"name", "shader", "renderQueue", "enableInstancing", "keywords",
/// "properties"}. "shader" is a shader name ("Engine/SimpleLit") or {"$asset": path}; a property is a number, an
/// array of one to four numbers (a colour when the shader declares a colour), {"r","g","b","a"}, or a texture
/// {"$asset": path} (null for none).
/// </summary>
internal sealed class MaterialCodec : IAssetCodec
{
    public string EntryType => AssetTypes.Material;

    public Type AssetType => typeof(Material);

    public EngineObject Decode(byte[] data, AssetDecodeContext context)
    {
        // The elements read from memory the document owns, so root and everything taken from it
        // are valid only until this method returns.
        using var doc = ParseObject(data, context.AssetName);
        var root = doc.RootElement;
        var shader = FindShader(root, context);
        var material = new Material(shader)
        {
            Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : context.ShortName,
        };
        // A value of the wrong kind, such as a string, makes GetInt32 throw
        // InvalidOperationException; a number that is no int, such as 2.5, makes it throw
        // FormatException.
        if (root.TryGetProperty("renderQueue", out var q))
            material.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("enableInstancing", out var inst))
            material.EnableInstancing = inst.GetBoolean();
        if (root.TryGetProperty("keywords", out var keywords))
        {
            foreach (var k in keywords.EnumerateArray())
                material.EnableKeyword(k.GetString() ?? throw new FormatException("a keyword must be a string"));
        }
        if (root.TryGetProperty("properties", out var props))
        {
            if (props.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"properties\" must be an object");
            foreach (var p in props.EnumerateObject())
                SetProperty(material, p.Name, p.Value, context);
        }
        return material;
    }

    private static JsonDocument ParseObject(byte[] data, string name)
    {
        try
        {
            var doc = JsonDocument.Parse(data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            // The caller never gets this document, so it is disposed before the throw. The
            // FormatException is not a JsonException, so the catch below lets it through
            // unchanged.
            doc.Dispose();
            throw new FormatException($"material '{name}' must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"material '{name}' is not valid JSON: {e.Message}", e);
        }
    }

    private static Shader FindShader(JsonElement root, AssetDecodeContext context)
    {
        if (!root.TryGetProperty("shader", out var s))
            throw new FormatException("a material needs a \"shader\"");
        Shader? shader;
        string what;
        // An object without "$asset" falls to the else branch, where GetString throws
        // InvalidOperationException because the value is not a string.
        if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("$asset", out var asset))
        {
            what = asset.GetString() ?? string.Empty;
            shader = context.ResolveReference(what, typeof(Shader)) as Shader;
        }
        else
        {
            what = s.GetString() ?? string.Empty;
            shader = Shader.Find(what);
            if (shader is null)
            {
                // Shaders shipped in this bundle (or what it depends on) join the library when loaded.
                context.Bundle.LoadAllAssets<Shader>();
                // The loaded assets are not used here: the calls matter because ShaderCodec adds a
                // decoded shader to the library when its name is free, which lets the second Find
                // succeed. A dependency that is not loaded is skipped.
                foreach (var dep in context.Bundle.Dependencies)
                    AssetBundle.FindLoaded(dep)?.LoadAllAssets<Shader>();
                shader = Shader.Find(what);
            }
        }
        if (shader is not null)
            return shader;
        EngineLog.LogError($"Material '{context.AssetName}': shader '{what}' was not found; it draws with the error shader.");
        return ShaderLibrary.ErrorShader ?? throw new InvalidOperationException("the error shader is missing");
    }

    private static void SetProperty(Material material, string name, JsonElement value, AssetDecodeContext context)
    {
        // Null when the shader does not declare the name; a number is then set as a float and an
        // array as a vector.
        var declared = material.Shader?.FindProperty(name);
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // A property declared as Int needs a whole number in the document: GetInt32 throws
                // on 2.5 instead of rounding it.
                if (declared?.Type == ShaderPropertyType.Int)
                    material.SetInt(name, value.GetInt32());
                else
                    material.SetFloat(name, value.GetSingle());
                break;
            case JsonValueKind.Array:
            {
                var v = new float[4];
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (i == 4)
                        throw new FormatException($"property '{name}' has more than four numbers");
                    v[i++] = item.GetSingle();
                }
                if (i == 0)
                    throw new FormatException($"property '{name}' is an empty array");
                // A colour given without alpha becomes opaque: [1, 0.5, 0] is set as (1, 0.5, 0,
                // 1). For other types the missing numbers stay 0, so the same array gives (1, 0.5,
                // 0, 0). Four numbers are kept as written.
                if (i < 4 && declared?.Type == ShaderPropertyType.Color)
                    v[3] = 1f;
                SetVectorOrColor(material, name, new Vector4(v[0], v[1], v[2], v[3]), declared);
                break;
            }
            // This guarded case must stay ahead of the plain object case, which would take a
            // texture reference for a colour with all channels at their fallbacks, opaque black.
            case JsonValueKind.Object when value.TryGetProperty("$asset", out var asset):
            {
                var path = asset.GetString() ?? string.Empty;
                var texture = context.ResolveReference(path, typeof(Texture)) as Texture;
                // Headless there are no textures: an empty slot is expected then.
                if (texture is null && !DeviceInfo.DrawsNothing)
                    EngineLog.LogWarning($"Material '{context.AssetName}': texture '{path}' of '{name}' was not found.");
                material.SetTexture(name, texture);
                break;
            }
            case JsonValueKind.Object:
            {
                // {"r": 1} gives opaque red, since only alpha falls back to 1. Unlike the array
                // form, this one sets a colour whatever type the shader declares.
                float Channel(string c, float fallback) => value.TryGetProperty(c, out var x) ? x.GetSingle() : fallback;
                var color = new Color(Channel("r", 0f), Channel("g", 0f), Channel("b", 0f), Channel("a", 1f));
                material.SetColor(name, color);
                break;
            }
            case JsonValueKind.Null:
                material.SetTexture(name, null);
                break;
            default:
                throw new FormatException($"property '{name}' must be a number, an array of numbers, a colour or a texture reference");
        }
    }

    private static void SetVectorOrColor(Material material, string name, Vector4 v, ShaderProperty? declared)
    {
        if (declared?.Type == ShaderPropertyType.Color)
            material.SetColor(name, Color.FromVector4(v));
        else
            material.SetVector(name, v);
    }
}
