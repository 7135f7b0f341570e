using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using ZK_Terrain;

namespace ContentBuilder.World;

// The world's own lights and the places that change its look: lamps about the village square, a lit window at
// every house, and the local volumes the player walks into (mist in the forest, the lakeside). They are children
// of the scene template of the cell they stand in, so they stream with it. The volumes carry only their shape:
// the module gives each its profile by the object's name.
public sealed partial class WorldGenerator
{
    /// <summary>Lamps around the square; with one window a house the village stays well under the clustered path's light budget.</summary>
    public const int SquareLamps = 6;

    public const string LampName = "Lamp";
    public const string WindowLightName = "Window Light";
    public const string DoorLanternName = "Door Lantern";
    public const string ForestMistVolumeName = "Volume Forest Mist";
    public const string LakesideVolumeName = "Volume Lakeside";

    private const string LightComponentType = "Engine.Light, Engine.Graphics";
    private const string VolumeType = "Engine.Volume, Engine.Graphics";
    private static readonly Color LampColor = new(1f, 0.72f, 0.42f);
    private static readonly Color WindowColor = new(1f, 0.8f, 0.52f);

    /// <summary>The lamps and window lights of the world in world space, in a fixed order.</summary>
    public IReadOnlyList<(string Name, Vector3 Position, Color Color, float Intensity, float Range)> WorldLights()
    {
        var lights = new List<(string, Vector3, Color, float, float)>();
        // A random of its own: the placements' sequence stays as it was.
        var random = new WorldRandom((ulong)_s.Seed * 0x2545F491UL + 5);
        var v = _plan.Village;
        for (var i = 0; i < SquareLamps; i++)
        {
            var angle = MathF.Tau * (i + 0.5f) / SquareLamps + random.Range(-0.15f, 0.15f);
            var p = v + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _plan.VillageRadius * 0.22f;
            lights.Add((LampName, Ground3(p.X, p.Y) + new Vector3(0, 2.6f, 0), LampColor, 3.2f, 9f));
        }
        for (var sx = 0; sx < _s.ScenesX; sx++)
        {
            for (var sz = 0; sz < _s.ScenesZ; sz++)
            {
                foreach (var house in _chunks[sx, sz].listHouseObjects)
                {
                    var look = Array.IndexOf(WorldModels.HouseNames, house.name);
                    if (look < 0)
                        continue;
                    var (_, _, _, d, h) = WorldModels.HouseLooks[look];
                    // In front of the door side (-z), at the window's height.
                    var rotation = Quaternion.CreateFromYawPitchRoll(house.vRot.Y * MathF.PI / 180, 0, 0);
                    var at = house.vPos + Vector3.Transform(new Vector3(-0.3f, h * 0.5f, -d / 2 - 0.9f), rotation);
                    lights.Add((WindowLightName, at, WindowColor, random.Range(1.8f, 2.4f), 6f));
                }
            }
        }
        return lights;
    }

    /// <summary>
    /// The one shadowed spot light: a lantern on a post before the door of the house most nearly straight ahead of
    /// the start (across the square), low and aimed at the door, so whoever stands at the door throws a shadow on
    /// it. Position and Euler angles in world space; none in a world without houses.
    /// </summary>
    public (Vector3 Position, Vector3 Angles)? DoorLantern()
    {
        var v = _plan.Village;
        var start = v + new Vector2(-0.4f, 0.5f) * _plan.VillageRadius;
        var ahead = Vector2.Normalize(v - start);
        TerrainHouseObjectConfig? best = null;
        var bestScore = float.MinValue;
        foreach (var chunk in _chunks)
        {
            foreach (var house in chunk.listHouseObjects)
            {
                var score = Vector2.Dot(Vector2.Normalize(new Vector2(house.vPos.X, house.vPos.Z) - start), ahead);
                if (Array.IndexOf(WorldModels.HouseNames, house.name) >= 0 && score > bestScore)
                    (best, bestScore) = (house, score);
            }
        }
        if (best is null)
            return null;
        var (_, _, _, d, _) = WorldModels.HouseLooks[Array.IndexOf(WorldModels.HouseNames, best.name)];
        var rotation = Quaternion.CreateFromYawPitchRoll(best.vRot.Y * MathF.PI / 180, 0, 0);
        var at = best.vPos + Vector3.Transform(new Vector3(0, 2.4f, -d / 2 - LanternReach), rotation);
        // Facing the door (the house's +z), pitched down at its middle.
        var pitch = MathF.Atan2(2.4f - 0.9f, LanternReach) * 180 / MathF.PI;
        return (at, new Vector3(pitch, best.vRot.Y, 0));
    }

    /// <summary>How far before the door the lantern stands.</summary>
    public const float LanternReach = 4f;

    /// <summary>Where the forest mist stands: the thickest forest nearest the village.</summary>
    public Vector2 ForestMistCentre()
    {
        var best = Vector2.Zero;
        var score = float.MinValue;
        const float step = 32;
        for (var z = step / 2; z < _plan.SizeZ; z += step)
        {
            for (var x = step / 2; x < _plan.SizeX; x += step)
            {
                var s = _plan.Forest(x, z) - Vector2.Distance(new Vector2(x, z), _plan.Village) / _plan.SizeX;
                if (s > score)
                    (score, best) = (s, new Vector2(x, z));
            }
        }
        return best;
    }

    /// <summary>The template children of scene (sx, sz): its lights, and the local volumes (all of them in the modelled village scene).</summary>
    private List<JsonObject> SceneLightsAndVolumes(int sx, int sz)
    {
        var children = new List<JsonObject>();
        var corner = new Vector3(sx * _s.SceneSize, 0, sz * _s.SceneSize);
        var n = 0;
        foreach (var (name, at, color, intensity, range) in WorldLights())
        {
            if (SceneOf(at.X, at.Z) != (sx, sz))
                continue;
            var node = TemplateDoc.Node(name + " " + n++, position: at - corner);
            node["components"] = new JsonArray(new JsonObject
            {
                ["type"] = LightComponentType,
                ["fields"] = new JsonObject
                {
                    ["Type"] = "Point",
                    ["Color"] = new JsonObject { ["R"] = color.R, ["G"] = color.G, ["B"] = color.B, ["A"] = 1f },
                    ["Intensity"] = intensity,
                    ["Range"] = range,
                },
            });
            children.Add(node);
        }
        if (DoorLantern() is { } lantern && SceneOf(lantern.Position.X, lantern.Position.Z) == (sx, sz))
        {
            var node = TemplateDoc.Node(DoorLanternName, position: lantern.Position - corner, rotation: lantern.Angles);
            node["components"] = new JsonArray(new JsonObject
            {
                ["type"] = LightComponentType,
                ["fields"] = new JsonObject
                {
                    ["Type"] = "Spot",
                    ["Color"] = new JsonObject { ["R"] = LampColor.R, ["G"] = LampColor.G, ["B"] = LampColor.B, ["A"] = 1f },
                    ["Intensity"] = 24f,
                    ["Range"] = 10f,
                    ["SpotAngle"] = 70f,
                    ["InnerSpotAngle"] = 50f,
                    ["Shadows"] = "Soft",
                },
            });
            children.Add(node);
        }
        var forest = ForestMistCentre();
        AddVolume(children, ForestMistVolumeName, forest, 36, 16, 2, sx, sz, corner);
        // The lakeside reaches well up the shore: the walk down from the village is in it before the water.
        AddVolume(children, LakesideVolumeName, _plan.Lake, _plan.LakeRadius * 1.5f, 24, 1, sx, sz, corner);
        return children;
    }

    private void AddVolume(List<JsonObject> children, string name, Vector2 centre, float radius, float blend, float priority, int sx, int sz, Vector3 corner)
    {
        // Heightfield scenes have no template to carry children, so the modelled scene carries every local volume.
        if (SceneOf(centre.X, centre.Y) != (sx, sz) && !IsVillageScene(sx, sz))
            return;
        var node = TemplateDoc.Node(name, position: Ground3(centre.X, centre.Y) - corner);
        node["components"] = new JsonArray(new JsonObject
        {
            ["type"] = VolumeType,
            ["fields"] = new JsonObject
            {
                ["IsGlobal"] = false,
                ["Shape"] = "Sphere",
                ["Radius"] = radius,
                ["BlendDistance"] = blend,
                ["Priority"] = priority,
            },
        });
        children.Add(node);
    }
}
