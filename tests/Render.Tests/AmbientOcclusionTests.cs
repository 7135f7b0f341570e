/*
 * Renders a large white ground plane with HBAO at strength 1.5 and again at strength 0, then
 * divides one picture by the other so that the lighting cancels and the occlusion term remains.
 * Bare ground must give a ratio close to 1 in the rows it fills, for several down-sample levels
 * and camera pitches. A box is then added and some pixels must darken, so an effect that does
 * nothing cannot pass. Frame draws whatever the scene and volume hold at the call, so the strength
 * has to be set before it.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class AmbientOcclusionTests
{
    private const int Width = 192;
    private const int Height = 108;

    /// <summary>
    /// The picture is read back before the using disposes the texture on return, and ScreenTexture
    /// is cleared first so that the renderer keeps no reference to a disposed target.
    /// </summary>
    private static Picture Frame(RenderWorld world)
    {
        using var screen = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        world.Gpu.ScreenTexture = screen;
        RenderPipelineManager.RenderFrame(world.Gpu);
        world.Gpu.ScreenTexture = null;
        return Picture.Read(screen);
    }

    [GpuTheory]
    [InlineData(0, 15f)]
    [InlineData(1, 15f)]
    [InlineData(1, 35f)]
    [InlineData(2, 25f)]
    public void Flat_ground_under_ambient_occlusion_stays_flat(int downSample, float pitch)
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var quality = new PostProcessQuality { DownSample = downSample, RayMarchingDirectionCount = 6, RayMarchingStepCount = 4 };
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = false, postProcessQuality = quality, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };
        var camera = RenderWorld.MakeCamera("Main");
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 300f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.SceneObject.Transform.Position = new Vector3(0f, 1.7f, 0f);
        camera.SceneObject.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        camera.GetVLAdditionalCameraData();
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = new Color(0.5f, 0.5f, 0.5f);
        MeshShapes.Make(Primitives.Plane(400f, 1), Vector3.Zero, color: Color.White);
        var volume = new SceneObject("Global Volume").AddComponent<Volume>();
        volume.IsGlobal = true;
        volume.Profile = new VolumeProfile();
        var hbao = volume.Profile.Add<HBAO>(true);
        hbao.Strength.Value = 1.5f;

        var occluded = Frame(world);
        hbao.Strength.Value = 0f;
        var plain = Frame(world);
        Assert.Empty(world.Log.Errors);

        // Per row of the ground: the mean of occluded over plain; flat ground has nothing to occlude it.
        var rows = new List<(int Y, float Ao)>();
        for (var y = 0; y < Height; y++)
        {
            float sum = 0f;
            var n = 0;
            // Four columns on each side are left out, so at most 184 of the 192 count.
            for (var x = 4; x < Width - 4; x++)
            {
                var p = plain[x, y].R;
                // Skips the black background, which would divide by zero, and dark pixels, where
                // 8-bit rounding swamps the ratio: one step is 2.5% at 40 but 10% at 10.
                if (p < 40)
                    continue;
                sum += occluded[x, y].R / (float)p;
                n++;
            }
            // A row needs at least 97 ground pixels, which also keeps the division away from zero.
            if (n > Width / 2)
                rows.Add((y, sum / n));
        }
        // At least 28 rows must count; with an empty list MinBy below would throw instead of
        // giving this message.
        Assert.True(rows.Count > Height / 4, $"the ground covers only {rows.Count} rows");
        var worst = rows.MinBy(r => r.Ao);
        var spread = rows.Max(r => r.Ao) - worst.Ao;
        var profile = string.Join(" ", rows.Select(r => $"{r.Y}:{r.Ao:0.00}"));
        // The two limits catch different failures: bands raise the spread, while an even darkening
        // to 0.9 has spread 0 and fails only the second.
        Assert.True(spread < 0.04f && worst.Ao > 0.96f, $"rows of flat ground differ under AO (spread {spread:0.000}, darkest row {worst.Y} at {worst.Ao:0.000}): {profile}");

        // The occlusion itself still works: a box on the ground darkens the ground at its foot.
        MeshShapes.Make(Primitives.Cube(1f), new Vector3(0f, 0.5f, 5f), color: Color.White);
        hbao.Strength.Value = 1.5f;
        // Both pictures are taken again, because the box changes the unoccluded one too.
        occluded = Frame(world);
        hbao.Strength.Value = 0f;
        plain = Frame(world);
        var darkened = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // A pixel counts when it loses over a tenth: from 200 it must fall below 180.
                if (plain[x, y].R >= 40 && occluded[x, y].R < plain[x, y].R * 0.9f)
                    darkened++;
            }
        }
        Assert.True(darkened > 20, $"only {darkened} pixels darkened around the box");
    }
}
