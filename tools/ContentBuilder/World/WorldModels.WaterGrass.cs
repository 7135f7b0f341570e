using System.Numerics;
using Engine;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>The lake's surface grid and the things that float on it.</summary>
public sealed partial class WorldModels
{
    /// <summary>Cells a side of the lake's unit grid: the waves move its vertices, so a single quad would stay flat.</summary>
    public const int WaterCells = 32;

    public static readonly string[] FloatNames = ["Buoy", "Float_Crate"];

    /// <summary>Empty boxes the client turns into projected decals: a worn path patch and a mark on the village square.</summary>
    public static readonly string[] DecalNames = ["Decal_Path", "Decal_Mark"];

    /// <summary>A unit square from (0, 0) to (1, 1) in <see cref="WaterCells"/> × <see cref="WaterCells"/> quads.</summary>
    private static MeshKit WaterGrid()
    {
        var k = new MeshKit();
        var white = new Color(1, 1, 1, 1);
        const float s = 1f / WaterCells;
        for (var x = 0; x < WaterCells; x++)
        {
            for (var z = 0; z < WaterCells; z++)
            {
                float x0 = x * s, x1 = (x + 1) * s, z0 = z * s, z1 = (z + 1) * s;
                k.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), white, Vector3.UnitY);
            }
        }
        return k;
    }

    private void BuildFloats()
    {
        var buoy = new MeshKit();
        buoy.Frustum(new Vector3(0, -0.35f, 0), 0.42f, 0.36f, 0.55f, 12, MeshKit.Paint(0xC8362B));
        buoy.Frustum(new Vector3(0, 0.2f, 0), 0.36f, 0.3f, 0.18f, 12, MeshKit.Paint(0xF2EFE6));
        buoy.Frustum(new Vector3(0, 0.38f, 0), 0.3f, 0.06f, 0.5f, 12, MeshKit.Paint(0xC8362B));
        var crate = new MeshKit();
        crate.Box(new Vector3(0, -0.3f, 0), new Vector3(0.9f, 0.6f, 0.9f), MeshKit.Paint(0x8A6236), MeshKit.Paint(0xA07848));
        var kits = new[] { buoy, crate };
        // Two levels of the same shape: a movable object without levels shows only out to the first level's
        // distance, and the floats lie farther than that from every shore.
        for (var i = 0; i < FloatNames.Length; i++)
            Template(TerrainSettings.s_pathPrefabEntity + FloatNames[i], LodTemplate(FloatNames[i], kits[i], kits[i]));
        foreach (var name in DecalNames)
            Template(TerrainSettings.s_pathPrefabEntity + name, TemplateDoc.Node(name));
    }
}
