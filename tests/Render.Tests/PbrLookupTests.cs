/*
 * Checks the table of scale and bias that the split-sum approximation of specular reflection reads
 * by view angle and roughness. Two tests work on the computed values directly, first at known ends
 * of the integral and then over the whole table. The third draws frames and follows the table from
 * the pipeline's resources to the global shader texture.
 */
namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class PbrLookupTests
{
    [Theory]
    // Smooth and seen head-on: all of F0 and no bias.
    [InlineData(1f, 0.02f, 1f, 0f, 0.03f)]
    // Smooth at a grazing view: Fresnel pushes almost everything into the bias.
    [InlineData(0.02f, 0.02f, 0.1f, 0.85f, 0.1f)]
    public void The_split_sum_lookup_matches_the_known_ends_of_the_integral(float nDotV, float roughness, float scale, float bias, float tolerance)
    {
        var v = PbrLookupTexture.IntegrateBrdf(nDotV, roughness, 1024);
        Assert.True(MathF.Abs(v.X - scale) <= tolerance, $"scale {v.X}, expected about {scale}");
        Assert.True(MathF.Abs(v.Y - bias) <= tolerance, $"bias {v.Y}, expected about {bias}");
    }

    [Fact]
    public void The_lookup_is_deterministic_bounded_and_loses_energy_with_roughness()
    {
        var values = PbrLookupTexture.Values.ToArray();
        Assert.Equal(PbrLookupTexture.Size * PbrLookupTexture.Size, values.Length);
        // Integrates the table again and compares exactly, so any randomness in the samples would
        // fail here.
        Assert.Equal(values, PbrLookupTexture.Integrate(PbrLookupTexture.Size, PbrLookupTexture.SampleCount));
        // Scale plus bias is the reflectance of a surface whose F0 is 1, which cannot exceed 1;
        // the extra 0.001 leaves room for rounding.
        Assert.All(values, v => Assert.True(v.X >= 0f && v.Y >= 0f && v.X + v.Y <= 1.001f, $"{v}"));
        // Head-on, the response falls as the surface roughens.
        var column = PbrLookupTexture.Size - 1;
        // The last column holds the head-on view, and roughness grows with the row. With a size of
        // 4, this would compare index 3 with index 15.
        var first = values[column];
        var last = values[(PbrLookupTexture.Size - 1) * PbrLookupTexture.Size + column];
        Assert.True(first.X + first.Y > last.X + last.Y);
    }

    [GpuFact]
    public void The_pipeline_binds_a_generated_lookup_every_frame()
    {
        using var world = new RenderWorld(gpu: true, 16, 16);
        var resources = VLRenderPipelineResources.CreateDefault();
        // The texture is missing until the first frame generates it and stores it in the
        // resources; the second frame must bind that same object instead of making another.
        Assert.Null(resources.textures.pbr3lut);
        var asset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = resources,
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };
        RenderPipelineManager.DefaultAsset = asset;
        RenderPipelineManager.CurrentAsset = asset;
        RenderWorld.MakeCamera("Main");
        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Empty(world.Log.Errors);
        var lut = Assert.IsType<Texture2D>(Shader.GetGlobalTexture("vl_srp_pbr3_lut"));
        Assert.Same(resources.textures.pbr3lut, lut);
        Assert.Equal(PbrLookupTexture.Size, lut.Width);
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Same(lut, Shader.GetGlobalTexture("vl_srp_pbr3_lut"));
    }
}
