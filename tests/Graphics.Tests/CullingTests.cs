/*
 * Checks which renderers and lights Culling.Cull keeps for a camera, without a GPU. Each test
 * opens a GraphicsWorld first, because cameras, renderers and lights register themselves in
 * process-wide lists that the world's set-up and disposal clear. The scene is then built through
 * Cube, Cam or Make, the camera turns its state into cull parameters, and Cull fills a CullResults
 * whose names are compared. Cam looks along +Z from the origin with a 60 degree view at aspect 1,
 * so at depth 10 it sees about 5.77 units to each side; the positions in the tests are chosen
 * around that figure.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class CullingTests
{
    private static MeshRenderer Cube(string name, Vector3 position, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = obj.AddComponent<MeshRenderer>();
        // The material has no shader, so a cube can be culled in a world that has no graphics
        // device.
        r.SharedMaterial = new Material((Shader?)null);
        obj.Transform.Position = position;
        return r;
    }

    private static Camera Cam()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 1f;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        return cam;
    }

    /// <summary>
    /// Culls with the camera's present state and returns the surviving names sorted, so the
    /// expected arrays must be alphabetical and don't depend on the order Cull produces.
    /// </summary>
    private static string[] Visible(Camera cam)
    {
        Assert.True(cam.TryGetCullParams(out var p));
        var results = new CullResults();
        Culling.Cull(p, results);
        return results.Renderers.Select(r => r.Renderer.Name).Order().ToArray();
    }

    [Fact]
    public void Renderers_outside_the_frustum_or_the_culling_mask_are_dropped()
    {
        // The world must exist before the first object is made, and it stays open to the end of
        // the test so that its disposal cleans up after the last check.
        using var world = new GraphicsWorld();
        var cam = Cam();
        Cube("front", new Vector3(0, 0, 10));
        Cube("behind", new Vector3(0, 0, -10));
        Cube("far-left", new Vector3(-30, 0, 10));
        Cube("beyond-far", new Vector3(0, 0, 60));
        // The unit cube spans z from -0.1 to 0.9, so the near plane at 0.5 cuts through it and it
        // has to stay.
        Cube("straddling-near", new Vector3(0, 0, 0.4f));
        // The centre at 6.2 lies outside the 5.77 half-width, but the box starts at x = 5.7, so a
        // test of the centre alone would wrongly drop it.
        Cube("edge", new Vector3(6.2f, 0, 10));
        Cube("water", new Vector3(1, 0, 10), layer: 4);
        Cube("disabled", new Vector3(-1, 0, 10)).Enabled = false;
        var noMesh = Cube("no-mesh", new Vector3(0, 1, 10));
        noMesh.GetComponent<MeshFilter>()!.SharedMesh = null;

        Assert.Equal(["edge", "front", "straddling-near", "water"], Visible(cam));
        // Clears bit 4 alone, which hides layer 4 ("water") and leaves layer 0 visible.
        cam.CullingMask = ~(1 << 4);
        Assert.Equal(["edge", "front", "straddling-near"], Visible(cam));
        // Turning the camera round brings the one behind in and sends the others out.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Equal(["behind"], Visible(cam));
    }

    /// <summary>
    /// At depth 40 the view is about 46 units tall, so a unit cube takes up roughly 0.022 of it and
    /// the cube scaled by 4 roughly 0.087; a ratio of 0.03 falls between them. At depth 5 the unit
    /// cube takes about 0.17, which still fails a ratio of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { "big-far", "small-far", "small-near" })]
    [InlineData(0.03f, new[] { "big-far", "small-near" })] // a unit cube at 40 covers a few pixels: left out
    [InlineData(0.5f, new string[0])]
    public void Small_far_renderers_are_left_out_by_the_detail_ratio(float ratio, string[] visible)
    {
        using var world = new GraphicsWorld();
        var cam = Cam();
        Cube("small-near", new Vector3(0, 0, 5));
        Cube("small-far", new Vector3(0, 0, 40));
        Cube("big-far", new Vector3(3, 0, 40)).Transform.LocalScale = new Vector3(4, 4, 4);
        Assert.True(cam.TryGetCullParams(out var p));
        p.DetailRatio = ratio;
        var results = new CullResults();
        Culling.Cull(p, results);
        Assert.Equal(visible, results.Renderers.Select(r => r.Renderer.Name).Order().ToArray());
        // The same view without the ratio culls again rather than keeping the shorter list.
        p.DetailRatio = 0f;
        // The same CullResults is passed again, so Cull has to replace its contents: three
        // entries, neither the earlier short list nor the two lists added together.
        Culling.Cull(p, results);
        Assert.Equal(3, results.Renderers.Count);
    }

    [Fact]
    public void Scaled_and_rotated_bounds_are_culled_by_their_world_box()
    {
        using var world = new GraphicsWorld();
        var cam = Cam();
        // Out of view at unit size, but scaled long along X its world box reaches the view.
        var longBar = Cube("bar", new Vector3(-20, 0, 10));
        longBar.Transform.LocalScale = new Vector3(40, 1, 1);
        var turned = Cube("turned", new Vector3(-20, 0, 10));
        // Stretched along Z, the box spans z from -10 to 30 but x just from -20.5 to -19.5. Even
        // at depth 30 the view reaches only about 17.3 to the side, so it stays out until the
        // quarter turn lays its length along X, from -40 to 0.
        turned.Transform.LocalScale = new Vector3(1, 1, 40);
        Assert.Equal(["bar"], Visible(cam));
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(["bar", "turned"], Visible(cam));
    }

    [Fact]
    public void Lights_are_culled_by_range_and_the_sun_is_the_main_light()
    {
        using var world = new GraphicsWorld();
        var cam = Cam();
        Light Make(string name, LightType type, Vector3 pos, float intensity = 1f)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Type = type;
            l.Range = 2f;
            l.Intensity = intensity;
            l.Transform.Position = pos;
            return l;
        }
        Make("near", LightType.Point, new Vector3(0, 0, 5));
        Make("far-away", LightType.Point, new Vector3(0, 0, -40));
        // Placed far behind the camera on purpose: a directional light is kept wherever it stands,
        // while the point light at z = -40 with range 2 is dropped.
        var dim = Make("dim-sun", LightType.Directional, new Vector3(0, 100, -100), 0.5f);
        var bright = Make("bright-sun", LightType.Directional, Vector3.Zero, 2f);
        // Stands inside the view, so its zero intensity is the reason it is missing from the
        // visible lights.
        Make("dark", LightType.Spot, new Vector3(0, 0, 5), 0f);

        Assert.True(cam.TryGetCullParams(out var p));
        var results = new CullResults();
        Culling.Cull(p, results);
        Assert.Equal(["bright-sun", "dim-sun", "near"], results.VisibleLights.Select(l => l.Light.Name).Order());
        Assert.Same(bright, results.VisibleLights[results.MainLightIndex].Light);

        // With no sun chosen, the stronger directional light (2 against 0.5) was the main one. An
        // explicit sun wins over brightness.
        RenderSettings.Sun = dim;
        Culling.Cull(p, results);
        Assert.Same(dim, results.VisibleLights[results.MainLightIndex].Light);
    }

    [Fact]
    public void A_new_engine_loop_starts_with_no_cameras_lights_or_renderers()
    {
        // The block disposes the first world before the second is built. Nothing in it is
        // destroyed by hand, so leftovers in the static lists would show up in the checks below.
        using (var first = new GraphicsWorld())
        {
            Cam();
            Cube("c", Vector3.Zero);
            new SceneObject("l").AddComponent<Light>();
        }
        using var second = new GraphicsWorld();
        Assert.Empty(Camera.AllCameras);
        Assert.Empty(Light.AllLights);
        Assert.Equal(0, Renderer.EnabledCount);
    }
}
