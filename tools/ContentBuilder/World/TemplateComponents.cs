using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentBuilder.World;

/// <summary>
/// The terrain's authored components as template documents write them: level distances, colliders and
/// interaction stand-ins, the masses' shadow setting, the house radius and the equipment switch.
/// </summary>
public static class TemplateComponents
{
    private const string Module = ", Quillmoor.Terrain.Objects";

    public const string BoxCollider = WorldModels.BoxColliderType;
    public const string StaticLod = "ZK_Terrain.TerrainStaticObjectLodComponent" + Module;
    public const string MassShadow = "ZK_Terrain.TerrainMassShadowSetting" + Module;
    public const string GpuInteract = "ZK_Terrain.TerrainGPUInteractComponent" + Module;
    public const string HouseRadius = "ZK_Terrain.HouseRadiusSetting" + Module;
    public const string EquipSwitch = "TerrainMovableEquipPart" + Module;

    /// <summary>Appends a component to a node's list, after its mesh filter and renderer when it has them.</summary>
    public static JsonObject With(JsonObject node, string type, JsonObject? fields = null)
    {
        var list = node["components"] as JsonArray ?? new JsonArray();
        var c = new JsonObject { ["type"] = type };
        if (fields is not null)
            c["fields"] = fields;
        list.Add(c);
        node["components"] = list;
        return node;
    }

    /// <summary>A box in the node's own space, from its base centre up: what interaction and the camera's ray hit.</summary>
    public static JsonObject Collider(JsonObject node, Vector3 size, float baseY = 0) =>
        With(node, BoxCollider, new JsonObject { ["center"] = Vec(new Vector3(0, baseY + size.Y / 2, 0)), ["size"] = Vec(size) });

    /// <summary>Level distances of a static object's template, one per level child, nearest first.</summary>
    public static JsonObject LodDistances(JsonObject node, params float[] distances)
    {
        var list = new JsonArray();
        foreach (var d in distances)
            list.Add(d);
        return With(node, StaticLod, new JsonObject { ["LodDistance"] = list });
    }

    public static JsonObject CastsShadow(JsonObject node) => With(node, MassShadow);

    /// <summary>Instanced masses copies take the stand-in template as their scene object, for interaction.</summary>
    public static JsonObject StandIn(JsonObject node, string standInEntry) =>
        With(node, GpuInteract, new JsonObject { ["InteractPrefab"] = TemplateDoc.Ref(standInEntry) });

    public static JsonObject HouseRadiusSetting(JsonObject node, float radius) => With(node, HouseRadius, new JsonObject { ["Radius"] = radius });

    public static JsonObject EquipLevels(JsonObject node) => With(node, EquipSwitch);

    private static JsonArray Vec(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
