using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>
/// A figure-sized box (or a figure's leg) standing on a plane, the sun low behind it so its shadow runs toward the camera: the shadow
/// must start at the box's foot (no lit ground between them) and the lit plane must stay clean (no acne), in each
/// cascade of the game's two.
/// </summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class ShadowContactTests
{
    // The game's view: 1280 × 720 at 55 degrees.
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The plane, the sun and the camera; returns the box, off until turned on.</summary>
    private static MeshRenderer Build(string caster, float distance, float sunElevation)
    {
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList =
            [
                new CommonSceneRendererData
                {
                    useGPUPipeline = false,
                    enableScreenDistortion = false,
                    shadowQualitySetting = ShadowQualitySetting.Default with { cascadeCount = CascadeCount._2 },
                },
            ],
            cameraQualityTypeSettings = [new(1f)],
        };
        var camera = RenderWorld.MakeCamera("Main");
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1500f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var data = camera.GetVLAdditionalCameraData();
        data.PostProcessEnabled = false;
        data.MaxShadowDistance = 100f;
        data.Cascade2Split = 0.25f;
        var pitch = 20f * MathF.PI / 180f;
        camera.SceneObject.Transform.Position = new Vector3(0f, distance * MathF.Sin(pitch), -distance * MathF.Cos(pitch));
        camera.SceneObject.Transform.LookAt(Vector3.Zero);

        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = new Color(0.6f, 0.6f, 0.6f);
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero, intensity: 2.5f);
        sun.SceneObject.Transform.EulerAngles = new Vector3(sunElevation, 180f, 0f);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.Sun = sun;

        MeshShapes.Make(Primitives.Plane(600f, 4), Vector3.Zero, color: Color.White);
        MeshRenderer box;
        if (caster == "box")
        {
            // As thick as a leg and as tall as a person.
            box = MeshShapes.Make(Primitives.Cube(1f), new Vector3(0f, 0.9f, 0f), color: new Color(1f, 0f, 0f));
            box.SceneObject.Transform.LocalScale = new Vector3(0.3f, 1.8f, 0.3f);
        }
        else
        {
            // A figure's leg: a smooth-shaded ellipsoid standing on its lower pole.
            box = MeshShapes.Make(Primitives.Sphere(), new Vector3(0f, 0.28f, 0f), color: new Color(1f, 0f, 0f));
            box.SceneObject.Transform.LocalScale = new Vector3(0.17f, 0.56f, 0.17f);
        }
        box.Enabled = false;
        return box;
    }

    private static Picture Draw(RenderWorld world)
    {
        using var screen = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        world.Gpu.ScreenTexture = screen;
        RenderPipelineManager.RenderFrame(world.Gpu);
        world.Gpu.ScreenTexture = null;
        Assert.Empty(world.Log.Errors);
        return Picture.Read(screen);
    }

    private static bool IsBox((byte R, byte G, byte B, byte A) p) => p.R > p.G + 6;

    [GpuTheory]
    // The first cascade (within a quarter of the shadow distance) and the second, at a low and at the game's sun;
    // a leg as the game's camera sees the player (a leg is too thin for the second cascade's texels).
    [InlineData("box", 8f, 20f)]
    [InlineData("box", 40f, 20f)]
    [InlineData("box", 8f, 42f)]
    [InlineData("box", 40f, 42f)]
    [InlineData("leg", 8f, 42f)]
    public void A_figure_shadow_starts_at_its_foot_and_the_lit_plane_has_no_acne(string caster, float distance, float sunElevation)
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var box = Build(caster, distance, sunElevation);

        // Lit ground under one directional light is one colour; acne darkens some of it.
        var empty = Draw(world);
        var ground = new List<int>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (empty[x, y].G > 0)
                    ground.Add(empty[x, y].G);
            }
        }
        Assert.True(ground.Count > Width * Height / 3, "the plane is not in view");
        var lit = (int)ground.Average();
        var acne = ground.Count(g => g < lit - 8);
        Assert.True(acne == 0, $"{acne} pixels of the empty lit plane are darker than {lit}");

        box.Enabled = true;
        var p = Draw(world);
        // The foot: the lowest box pixel of the middle column.
        var x0 = Width / 2;
        var foot = Enumerable.Range(0, Height).LastOrDefault(y => IsBox(p[x0, y]), -1);
        Assert.True(foot > 0 && foot < Height - 8, $"the box's foot is not in view (row {foot})");
        // Below the foot the ground is in the shadow right away: no lit ground between box and shadow.
        var column = Enumerable.Range(foot + 1, Math.Min(24, Height - foot - 1)).Select(y => p[x0, y].G).ToArray();
        var shadow = column.Min();
        Assert.True(shadow < lit * 3 / 4, $"no shadow below the box: {string.Join(",", column)} (lit {lit})");
        var gap = Array.FindIndex(column, g => g < (lit + shadow) / 2);
        // An ellipsoid tapers to a point at its pole: its shadow there is thin, and the filter softens it more.
        Assert.True(gap >= 0 && gap <= (caster == "box" ? 2 : 5), $"the shadow starts {gap + 1} pixels below the box's foot: {string.Join(",", column)} (lit {lit})");
        // Away from the box and its shadow the plane stays clean too.
        var sides = 0;
        var dark = 0;
        for (var y = 0; y < Height; y++)
        {
            foreach (var x in Enumerable.Range(0, Width / 4).Concat(Enumerable.Range(Width * 3 / 4, Width / 4)))
            {
                var g = p[x, y].G;
                if (g == 0 || IsBox(p[x, y]))
                    continue;
                sides++;
                if (g < lit - 8)
                    dark++;
            }
        }
        Assert.True(sides > 0 && dark == 0, $"{dark} of {sides} pixels of the lit plane beside the box are dark");
    }
}
