/*
 * Builds template JSON bottom-up: callers make child objects with Node, pass them to their
 * parent's Node call, then hand the finished root to Template, which wraps it and serialises it
 * through Bytes. A JSON node can have only one parent, so each built node goes into one place
 * once.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.World;

/// <summary>Template documents of the engine (objects, children, mesh filter and renderer with asset references), written compactly.</summary>
public static class TemplateDoc
{
    private static readonly JsonSerializerOptions s_compact = new() { WriteIndented = false };

    public static JsonObject Node(string name, string? mesh = null, string? material = null, Vector3? position = null, Vector3? rotation = null,
        Vector3? scale = null, IEnumerable<JsonObject>? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name };
        // Optional keys are written only when they differ from what leaving them out means, so an
        // active node has no "active" key.
        if (!active)
            o["active"] = false;
        if (position is { } p)
            o["position"] = Vec(p);
        if (rotation is { } r)
            o["rotation"] = Vec(r);
        if (scale is { } s)
            o["scale"] = Vec(s);
        // Needs both names: a mesh without a material, or the reverse, is dropped silently and no
        // components are written.
        if (mesh is not null && material is not null)
        {
            o["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "Engine.MeshFilter, Engine.Graphics",
                    ["fields"] = new JsonObject { ["SharedMesh"] = Ref(mesh) },
                },
                new JsonObject
                {
                    ["type"] = "Engine.MeshRenderer, Engine.Graphics",
                    ["fields"] = new JsonObject { ["SharedMaterial"] = Ref(material) },
                });
        }
        if (children is not null)
        {
            var list = new JsonArray();
            foreach (var c in children)
                list.Add(c);
            // An empty sequence leaves the key out, just as null does.
            if (list.Count > 0)
                o["children"] = list;
        }
        return o;
    }

    /// <summary>
    /// Attaches root to the wrapper, so a second call with the same root throws.
    /// </summary>
    public static byte[] Template(JsonObject root) => Bytes(new JsonObject { ["root"] = root });

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(s_compact));

    public static JsonObject Ref(string assetPath) => new() { ["$asset"] = assetPath };

    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Three decimals keep the text short: 1.23456 becomes 1.235.
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 3);
}
