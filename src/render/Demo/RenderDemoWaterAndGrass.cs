/*
 * Adds a pond, four floating boxes and a grass patch to the current scene. Add configures the
 * Water component first and attaches WaterSampler after it, because the sampler reads the finished
 * waves when it is enabled. From then on the sampler updates the wave heights in LateUpdate and
 * cleans up when disabled. The grass is independent of the water: its settings and blade mesh are
 * assigned, then the blades are scattered.
 */
using System.Numerics;
using Quillmoor;
using WaterSystem;

namespace Quillmoor.Rendering.Demo;

/// <summary>
/// The demo's pond with floating boxes and its grass field: a Gerstner water plane whose CPU sampler the boxes
/// float on, and a patch of instanced blades placed from a seed.
/// </summary>
public static class RenderDemoWaterAndGrass
{
    public const int GrassBlades = 6000;

    public static void Add()
    {
        var waterShader = Shader.Find("Vellora RP/Water")!;
        var pond = new SceneObject("Water");
        pond.Transform.Position = new Vector3(4.2f, 0.2f, -3.2f);
        pond.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(5f, 64);
        pond.AddComponent<MeshRenderer>().SharedMaterial = new Material(waterShader) { Name = "Water" };
        var water = pond.AddComponent<Water>();
        // Switched off while the wave settings change and on again below, so that enabling sees
        // the complete set rather than a half-filled one.
        water.Enabled = false;
        water.avgWaveHeight = 0.09f;
        water.avgWaveLength = 1.8f;
        water.direction = 30f;
        water.randomSeed = 3;
        water.diffuseByFresnel.SetKeys(
            [new GradientColorKey(new Color(0.02f, 0.25f, 0.32f), 0f), new GradientColorKey(new Color(0.55f, 0.78f, 0.9f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        water.Enabled = true;
        // Must follow the re-enabling above: its OnEnable takes water.waves as non-null.
        pond.AddComponent<WaterSampler>();

        var boxMesh = Primitives.Cube(0.35f);
        Color[] colours = [new(0.95f, 0.75f, 0.2f), new(0.9f, 0.3f, 0.6f), new(0.3f, 0.9f, 0.5f), new(0.95f, 0.95f, 0.95f)];
        var lit = Shader.Find("Vellora RP/Lit")!;
        for (var i = 0; i < colours.Length; i++)
        {
            var box = new SceneObject("Floating Box " + i);
            // The boxes stand 1.1 apart along x, from 2.6 to 5.9, and alternate between z = -2.4
            // and z = -3.7.
            box.Transform.Position = new Vector3(2.6f + i * 1.1f, 0.5f, -2.4f - (i % 2) * 1.3f);
            box.Transform.EulerAngles = new Vector3(0f, i * 35f, 0f);
            box.AddComponent<MeshFilter>().SharedMesh = boxMesh;
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = colours[i], Name = "Box " + i };
            box.AddComponent<BuoyantObject>().fuli = 0.2f;
        }

        var field = new SceneObject("Grass");
        field.Transform.Position = new Vector3(-4.2f, 0f, -3.2f);
        var grass = field.AddComponent<GrassGroup>();
        grass.size = new Vector3(5f, 1f, 4f);
        grass.scaleRange = new Vector2(0.6f, 1.2f);
        grass.mesh = BladeMesh();
        grass.material = new Material(Shader.Find("Vellora RP/Grass")!) { Name = "Grass", EnableInstancing = true };
        // Comes last so that the size, scale range, mesh and material are in place. The fixed seed
        // 11 keeps the layout the same between runs.
        grass.Scatter(11, GrassBlades);
    }

    /// <summary>A tapered blade, 0.35 m tall, root at the origin.</summary>
    private static Mesh BladeMesh()
    {
        // Two triangles form the lower quad up to 0.18 and a third closes the tip. They share one
        // winding order; reversing one would turn that part to face the other way.
        var mesh = new Mesh("Blade")
        {
            Vertices = [new(-0.03f, 0f, 0f), new(0.03f, 0f, 0f), new(-0.02f, 0.18f, 0f), new(0.02f, 0.18f, 0f), new(0f, 0.35f, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 2, 1, 1, 2, 3, 2, 4, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Owns the wave sampler for the demo's pond: set up from its waves, a height job every frame.</summary>
    private sealed class WaterSampler : Behaviour
    {
        /// <summary>
        /// Waves, speed and water level are read here once. Moving the pond or changing its waves
        /// later reaches the sampler when it is next enabled.
        /// </summary>
        protected override void OnEnable()
        {
            var water = GetComponent<Water>()!;
            GerstnerWavesJobs.Init(water.waves!, water.waveSpeed);
            GerstnerWavesJobs.WaterLevel = Transform.Position.Y;
        }

        protected override void LateUpdate() => GerstnerWavesJobs.UpdateHeights();

        /// <summary>
        /// Pairs with Init in OnEnable, so disabling and enabling again sets the sampler up afresh.
        /// </summary>
        protected override void OnDisable() => GerstnerWavesJobs.Cleanup();
    }
}
