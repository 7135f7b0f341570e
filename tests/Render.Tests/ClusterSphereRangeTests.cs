/*
 * Tests two ways of finding which view clusters a sphere reaches, against an exhaustive
 * sphere-to-box test over the 32 × 16 × 64 grid. The first test checks the CPU ranges of
 * ClusterSphereRanges, which may hold extra clusters but must not miss one. The second renders a
 * frame through ClusterTests.RunClusters and compares the decal bits in the grid, where both extra
 * and missing marks fail. Both take their boxes from ClusterTests.ClusterBox and move sphere
 * centres to view space with info.V first.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class ClusterSphereRangeTests
{
    /// <summary>Camera position, point looked at, field of view, near and far plane, screen width and height.</summary>
    public static TheoryData<Vector3, Vector3, float, float, float, int, int> Views => new()
    {
        { new Vector3(0f, 4f, -10f), new Vector3(0f, 0f, 5f), 60f, 0.3f, 60f, 128, 64 },
        { new Vector3(890f, 2f, 684f), new Vector3(922f, 1f, 645f), 50f, 0.1f, 400f, 640, 360 },
        { new Vector3(0f, 30f, 0f), new Vector3(0f, 0f, 0.1f), 90f, 1f, 300f, 360, 640 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_cluster_a_sphere_touches_lies_in_its_block_and_spheres_out_of_view_have_none(Vector3 eye, Vector3 target, float fov,
        float near, float far, int width, int height)
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        camera.FieldOfView = fov;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        camera.SceneObject.Transform.Position = eye;
        camera.SceneObject.Transform.LookAt(target);
        var info = ClusterEnvironment.CalcClusterInfo(camera, width, height, 1f, 256f);
        var ranges = new ClusterSphereRanges();
        // The view has to be set before Block is called, as the blocks are cluster ranges of that
        // view.
        ranges.SetView(info);
        // The fixed seed repeats the same spheres, so the sphere number in a failure message can
        // be reproduced.
        var random = new Random(7);
        var forward = Vector3.Normalize(target - eye);
        var touched = 0;
        // Counts the clusters inside the blocks, to be set against touched at the end. The limit
        // is four times the touched count plus 216 for each of the 120 spheres, so returning the
        // whole grid would fail.
        var held = 0;
        for (var s = 0; s < 120; s++)
        {
            // Spheres about the view, some straddling the near plane or behind the camera, big and small.
            var centre = eye + forward * (random.NextSingle() * 90f - 10f) + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 60f;
            // Every tenth sphere may have a radius up to 20; the others lie between 0.2 and 4.2.
            var radius = s % 10 == 0 ? 20f * random.NextSingle() : 0.2f + 4f * random.NextSingle();
            var block = ranges.Block(centre, radius);
            var c = Vector3.Transform(centre, info.V);
            for (var z = 0; z < 64; z++)
            {
                for (var y = 0; y < 16; y++)
                {
                    for (var x = 0; x < 32; x++)
                    {
                        var inBlock = ClusterSphereRanges.Holds(block, x, y, z);
                        held += inBlock ? 1 : 0;
                        var (lo, hi) = ClusterTests.ClusterBox(info, x, y, z);
                        // Per axis, the distance from the centre to the box, 0 when it lies
                        // between the faces. For a box from 0 to 1 and a centre (3, 0.5, -1) this
                        // is (2, 0, 1), a squared distance of 5.
                        var d = Vector3.Max(Vector3.Max(lo - c, c - hi), Vector3.Zero);
                        // An untouched cluster is no failure even inside the block, because a
                        // block is only a bound.
                        if (d.LengthSquared() > radius * radius)
                            continue;
                        touched++;
                        Assert.True(inBlock, $"sphere {s} at {c} radius {radius} touches cluster ({x}, {y}, {z}) outside its block");
                    }
                }
            }
        }
        // Without this floor the test would pass when the spheres miss the view altogether.
        Assert.True(touched > 1000, $"only {touched} clusters touched");
        // Blocks bound the spheres, not the whole view.
        Assert.True(held < 4 * touched + 120 * 3 * 3 * 3 * 8, $"{held} clusters held for {touched} touched");
        // A sphere of radius 2 centred 50 units behind the eye cannot reach the view, so its block
        // must be the Empty value.
        Assert.Equal(ClusterSphereRanges.Empty, ranges.Block(eye - forward * 50f, 2f));
    }

    [GpuFact]
    [Trait("Category", "GPU")]
    public void The_decal_bits_match_a_brute_force_test_of_every_decal_against_every_cluster()
    {
        using var world = new RenderWorld(gpu: true, 128, 64);
        var camera = RenderWorld.MakeCamera();
        camera.FarClipPlane = 60f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 4f, -10f);
        camera.SceneObject.Transform.LookAt(new Vector3(0f, 0f, 5f));
        RenderWorld.MakeLight(LightType.Point, new Vector3(0f, 1f, 4f), range: 3f);
        VLRenderPipelineResources.RegisterShaders();
        var material = new Material(Engine.Graphics.Shader.Find("Vellora RP/Lit")!) { Name = "Decal" };
        material.SetFloat(DecalManager.DecalMaterialProperty, 1f);
        // Seeded, so the decals land in the same places on each run.
        var random = new Random(5);
        for (var i = 0; i < 12; i++)
        {
            var o = new SceneObject("Decal " + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 20f - 10f, 0f, random.NextSingle() * 30f);
            var decal = o.AddComponent<VLDecalProjector>();
            decal.material = material;
            // The material was assigned after the component was added, and a projector registers
            // only on being enabled with a material, hence the off and on.
            decal.Enabled = false;
            decal.Enabled = true;
        }
        // Starts the job that builds the decals' boxes and spheres, which the frame below
        // consumes.
        DecalManager.Instance.StartUpdateDecalJob();

        var r = ClusterTests.RunClusters(world, camera, enableDecal: true);
        // Read after the frame, because the frame selects the decals. A sphere's position in this
        // array is also its bit number in the grid.
        var spheres = DecalManager.Instance.OnScreenBoundingSpheres.ToArray();
        Assert.InRange(spheres.Length, 4, 12);
        var info = r.Info;
        var marked = 0;
        for (var z = 0; z < 64; z++)
        {
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    // Each cluster has four uints and the third holds the decal bits. Cluster (3,
                    // 1, 0) is number 35, so its bits are at 35 * 4 + 2 = 142.
                    var bits = r.Grid[((((z * 16) + y) * 32) + x) * 4 + 2];
                    var (lo, hi) = ClusterTests.ClusterBox(info, x, y, z);
                    for (var i = 0; i < spheres.Length; i++)
                    {
                        var c = Vector3.Transform(new Vector3(spheres[i].X, spheres[i].Y, spheres[i].Z), info.V);
                        var d = Vector3.Max(Vector3.Max(lo - c, c - hi), Vector3.Zero);
                        var gap = d.Length() - spheres[i].W;
                        // Near the surface, rounding on the GPU and the CPU may disagree, so gaps
                        // under a thousandth of the radius, or of 1 for small spheres, are not
                        // judged.
                        if (MathF.Abs(gap) < 1e-3f * MathF.Max(1f, spheres[i].W))
                            continue;
                        var set = (bits & (1u << i)) != 0;
                        // A negative gap means overlap, and the bit must be set in exactly that
                        // case.
                        Assert.True(gap < 0f == set, $"cluster ({x}, {y}, {z}), decal {i}: gap {gap}");
                        marked += set ? 1 : 0;
                    }
                }
            }
        }
        Assert.True(marked > 100, $"only {marked} decal marks");
    }
}
