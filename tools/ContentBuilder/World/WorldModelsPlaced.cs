using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>What the placed templates carry beyond their meshes: level distances, colliders, stand-ins, shadows, the pond.</summary>
public sealed partial class WorldModels
{
    /// <summary>The level distances static objects with level children carry on their template, nearest first.</summary>
    public static readonly IReadOnlyDictionary<string, float[]> StaticLodDistances = new Dictionary<string, float[]>(StringComparer.Ordinal)
    {
        ["Rock_Large"] = [70, 220],
        ["Well"] = [90, 260],
    };

    /// <summary>The houses' own first level distance (their radius setting), in place of the world's first.</summary>
    public const float HouseLevel0Distance = 100;

    /// <summary>The masses templates whose instanced copies cast shadows; grass does not.</summary>
    public static readonly string[] ShadowedMasses = ["Tree_Pine", "Tree_Oak", "Rock_Small"];

    /// <summary>The object an instanced tree copy is made of: the trunk's box, nothing drawn.</summary>
    public static readonly string TreeStandInName = TerrainSettings.s_pathPrefabMasses + "Interact/Tree_Trunk";

    public const string PondWater = "Pond";
    public static readonly string PondMaterial = "assets/resourcesab/map/common/materials/world_pond.mat";

    private static readonly Vector3 TrunkBox = new(0.9f, 3.2f, 0.9f);

    private string TreeStandIn()
    {
        Template(TreeStandInName, TemplateComponents.Collider(TemplateDoc.Node("Tree_Trunk"), TrunkBox));
        return TreeStandInName;
    }

    /// <summary>
    /// A tree: its copies cast shadows and, drawn instanced, stand in as the trunk's box; the root's own box serves
    /// the copies when instancing is off.
    /// </summary>
    private void MassesTree(string name, JsonObject root, string standIn)
    {
        TemplateComponents.Collider(root, TrunkBox);
        TemplateComponents.StandIn(root, WorldPackage.EntryOf(standIn, TerrainSettings.s_namePrefabSuffix));
        var asset = TerrainSettings.s_pathPrefabMasses + name;
        Template(asset, TemplateComponents.CastsShadow(root));
        _package.Depend(WorldPackage.FileOf(asset), WorldPackage.FileOf(standIn));
    }

    /// <summary>A round pond: a disc of radius 1 around the origin, which its unit scales.</summary>
    private void BuildPond()
    {
        Material(PondMaterial, new JsonObject
        {
            ["name"] = "World_Pond",
            ["shader"] = "Engine/UnlitTransparent",
            ["properties"] = new JsonObject { ["_Color"] = new JsonArray(0.2f, 0.42f, 0.4f, 0.8f) },
        });
        var k = new MeshKit();
        const int segments = 20;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            k.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)), new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), new Color(1, 1, 1, 1), Vector3.UnitY);
        }
        Template(TerrainSettings.s_pathPrefabWater + PondWater, TemplateDoc.Node(PondWater, children: [Part("Pond_Surface", k, PondMaterial)]));
    }
}
