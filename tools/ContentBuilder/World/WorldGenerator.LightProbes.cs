using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace ContentBuilder.World;

// The light probes of each scene: a grid of probes a little above the ground, each lit by the part of the sky the
// hills leave open and by the ground around it as the sun (with the hills' and the objects' shadows) and the sky
// light it. Probes on a scene's border lie on the neighbour's border too, so the light does not jump at a crossing.
public sealed partial class WorldGenerator
{
    /// <summary>Probes along one scene side (both borders included).</summary>
    public const int ProbesPerSide = 9;

    /// <summary>How high above the ground the probes stand: about a figure's chest.</summary>
    public const float ProbeHeight = 1.5f;

    private const int ProbeSamples = 128;
    private const float ProbeRayLength = 240;

    private static readonly Color ProbeZenith = new Color(0.5f, 0.62f, 0.82f).Linear;
    // Read when baking: the fog colour is set up in the other part of the class, whose statics may come later.
    private static Color ProbeHorizon => FogColor.Linear;
    private static readonly Color CanopyColor = new Color(0.3f, 0.42f, 0.26f).Linear;

    public static string LightProbeName(string world, int x, int z) => ChunkAssetBase(world, x, z) + "LightProbes_" + x + "_" + z;

    /// <summary>Bakes the scene's probe group into its chunk bundle; gives the asset's entry name for the chunk configuration's reference.</summary>
    private string BakeLightProbes(int sx, int sz, string file)
    {
        var size = _s.SceneSize;
        var positions = new Vector3[ProbesPerSide * ProbesPerSide];
        var probes = new SphericalHarmonicsL2[positions.Length];
        for (var j = 0; j < ProbesPerSide; j++)
        {
            for (var i = 0; i < ProbesPerSide; i++)
            {
                var x = sx * size + size * i / (float)(ProbesPerSide - 1);
                var z = sz * size + size * j / (float)(ProbesPerSide - 1);
                var p = new Vector3(x, MathF.Max(_plan.Height(x, z), WorldPlan.WaterLevel) + ProbeHeight, z);
                positions[j * ProbesPerSide + i] = p;
                probes[j * ProbesPerSide + i] = Irradiance(SphericalHarmonicsL2.Project(d => ProbeRadiance(p, d), ProbeSamples));
            }
        }
        var name = LightProbeName(_name, sx, sz);
        var entry = WorldPackage.EntryOf(name, TerrainSettings.s_nameAssetSuffix);
        _package.Add(file, entry, AssetTypes.LightProbes, LightProbeSerializer.Encode(new LightProbeGroup(positions, probes)));
        return entry;
    }

    /// <summary>The light arriving at <paramref name="p"/> from direction <paramref name="d"/>: the sky, or the ground where a hill or the ground is in the way.</summary>
    private Color ProbeRadiance(Vector3 p, Vector3 d)
    {
        var step = _plan.Step;
        for (var t = step * 0.5f; t < ProbeRayLength; t += step * (t < 24 ? 0.5f : 1.5f))
        {
            var q = p + d * t;
            if (q.Y < _plan.Height(q.X, q.Z))
                return GroundRadiance(q.X, q.Z);
        }
        if (d.Y <= 0)
            return GroundRadiance(p.X + d.X * ProbeRayLength, p.Z + d.Z * ProbeRayLength);
        var sky = Mix(ProbeHorizon, ProbeZenith, WorldPlan.Smooth(0f, 0.6f, d.Y));
        // Under the trees the canopy takes much of the sky.
        return Mix(sky, CanopyColor, 0.6f * _plan.Forest(p.X, p.Z));
    }

    /// <summary>The ground's colour as the sun (where it reaches) and the sky light it.</summary>
    private Color GroundRadiance(float x, float z)
    {
        return Lit(Ground(x, z).Linear, _plan.Normal(x, z), Visibility(x, z));
    }

    /// <summary>What a surface facing each way receives, divided by π: the light convolved with the cosine lobe (bands times 1, 2/3 and 1/4).</summary>
    private static SphericalHarmonicsL2 Irradiance(SphericalHarmonicsL2 radiance)
    {
        for (var c = 0; c < 3; c++)
        {
            for (var k = 1; k < SphericalHarmonicsL2.CoefficientCount; k++)
                radiance[c, k] *= k < 4 ? 2f / 3f : 0.25f;
        }
        return radiance;
    }
}
