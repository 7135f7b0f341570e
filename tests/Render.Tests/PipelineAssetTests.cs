/*
 * Checks the bookkeeping around the pipeline asset without drawing a frame: renderer lookup and
 * replacement, layer names, resolution scale and render size. It also covers the global settings
 * that a pipeline writes when made and the tag it clears when disposed, and the static list of
 * render requests. CountingData and its renderer stand in for real ones, so the lookup tests can
 * tell instances apart and see a disposal.
 */
namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class PipelineAssetTests
{
    /// <summary>Renderer data whose renderers count how often they were made and disposed.</summary>
    internal sealed class CountingData : VLScriptableRendererData
    {
        public int Created;

        public override VLScriptableRenderer Create()
        {
            Created++;
            return new CountingRenderer(this);
        }
    }

    internal sealed class CountingRenderer(VLScriptableRendererData data) : VLScriptableRenderer(data)
    {
        /// <summary>
        /// Set by Dispose alone, which lets a test see that the asset disposed a renderer it
        /// replaced.
        /// </summary>
        public bool Disposed;

        public override void Dispose(bool disposing) => Disposed = true;

        public override bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData) => false;

        public override int MSAA(VLAdditionalCameraData? additionData) => 1;
    }

    [Fact]
    public void An_empty_renderer_list_gives_no_renderer_and_only_the_default_choice()
    {
        using var world = new RenderWorld();
        var asset = new VLRenderPipelineAsset();

        // The fallback is itself entry 0, so an empty list has nothing to fall back to: the lookup
        // warns and returns null instead of throwing.
        Assert.Null(asset.GetRenderer(0));
        Assert.True(world.Log.Has(LogType.Warning, "Renderer at index 0 is missing, falling back to Default Renderer"));
        Assert.Equal([-1], asset.rendererIndexList);
        Assert.False(asset.ValidateRendererDataList(false));
        Assert.True(asset.ValidateRendererDataList(true));
    }

    /// <summary>
    /// The cases are a null entry inside the list, an index past its end and a negative one. The
    /// value -1 is left out because the index list uses it for the default choice.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(-2)]
    public void A_missing_renderer_falls_back_to_the_default_with_a_warning_naming_the_index(int index)
    {
        using var world = new RenderWorld();
        var first = new CountingData();
        var asset = new VLRenderPipelineAsset { rendererDataList = [first, null, new CountingData()] };

        var renderer = asset.GetRenderer(index);

        Assert.Same(asset.GetRenderer(0), renderer);
        Assert.True(world.Log.Has(LogType.Warning, $"Renderer at index {index} is missing, falling back to Default Renderer"));
        // The choices are -1 for the default and then one index per entry, with the null entry
        // counted too.
        Assert.Equal([-1, 0, 1, 2], asset.rendererIndexList);
        // With true, one null entry is enough to fail, while an empty list passes. With false,
        // this list passes because it has a usable renderer, and the empty one fails.
        Assert.False(asset.ValidateRendererDataList(true));
        Assert.True(asset.ValidateRendererDataList(false));
    }

    [Fact]
    public void Marking_renderer_data_dirty_replaces_only_its_renderer_on_the_next_lookup()
    {
        using var world = new RenderWorld();
        var a = new CountingData();
        var b = new CountingData();
        var asset = new VLRenderPipelineAsset { rendererDataList = [a, b] };
        var oldA = (CountingRenderer)asset.GetRenderer(0)!;
        var oldB = asset.GetRenderer(1);

        a.MarkDirty();
        // The lookup does the replacing: by the time it returns, the old renderer is disposed, a
        // new one is made and the dirty mark is gone, so a further lookup returns the same new
        // renderer.
        var newA = asset.GetRenderer(0);

        Assert.NotSame(oldA, newA);
        Assert.True(oldA.Disposed);
        Assert.False(a.IsInvalidated);
        Assert.Same(oldB, asset.GetRenderer(1));
        Assert.Same(newA, asset.GetRenderer(0));
    }

    [Fact]
    public void Rendering_layer_names_list_the_default_layers_then_the_unused_bits()
    {
        var asset = new VLRenderPipelineAsset();
        var names = asset.renderingLayerNames;

        // One name for each bit of a 32-bit mask: light layers at 0 to 7, decal layers at 8 to 15,
        // general layers at 16 to 23 and unused bits from 24 on.
        Assert.Equal(32, names.Length);
        Assert.Equal("Light Layer default", names[0]);
        Assert.Equal("Light Layer 7", names[7]);
        Assert.Equal("Decal Layer default", names[8]);
        Assert.Equal("Default", names[16]);
        Assert.Equal("Rendering Tag 7", names[23]);
        Assert.Equal("Unused 24", names[24]);
        Assert.Equal("Unused 31", names[31]);
        Assert.Equal("16: Default", asset.prefixedRenderingLayerNames[16]);
        Assert.Equal("0: Light Layer default", asset.prefixedRenderingLayerMaskNames[0]);
        Assert.Equal(names[..8], asset.lightLayerNames);
        Assert.Equal(names[8..16], asset.decalLayerNames);
    }

    /// <summary>
    /// With two settings, indices 0 and 1 are in range; -1 and 2 fall just outside on either side
    /// and give 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1f)]
    public void The_resolution_scale_of_a_quality_type_outside_the_list_is_one(int qualityType, float expected)
    {
        var asset = new VLRenderPipelineAsset { cameraQualityTypeSettings = [new(0.1f), new(0.5f)] };
        Assert.Equal(expected, asset.GetResolutionScale(qualityType));
    }

    /// <summary>
    /// In the first case the width 1080.6 is cut to 1080 and then scaled by 0.75 to 810.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1080.6f, 2400f, 810, 1800)]
    [InlineData(1f, 64f, 32f, 64, 32)]
    [InlineData(0.1f, 1920f, 1080f, 192, 108)]
    // A minimised window or a zero scale still gives a target of one pixel.
    [InlineData(0f, 1920f, 1080f, 1, 1)]
    [InlineData(1f, 0f, 0f, 1, 1)]
    public void The_render_size_cuts_the_viewport_first_and_is_never_empty(float scale, float width, float height, int w, int h)
    {
        Assert.Equal((w, h), VLRenderPipeline.GetRenderSize(scale, new Rect(0f, 0f, width, height)));
    }

    [Fact]
    public void The_pipeline_sets_the_default_rendering_layers_and_shader_lod_and_clears_its_tag_when_disposed()
    {
        using var world = new RenderWorld();
        var asset = new VLRenderPipelineAsset { m_shaderLod = 350 };

        using (new VLRenderPipeline(asset))
        {
            // Bits 0, 8 and 16: the default layer of the light, decal and general groups.
            Assert.Equal(0x10101u, GraphicsSettings.DefaultRenderingLayerMask);
            Assert.Equal(350, GraphicsSettings.GlobalMaximumLod);
            Assert.Equal("VLRenderPipeline", GraphicsSettings.RenderPipelineTag);
            // Nothing is ever baked: the light baker hears every light as real-time.
            var handler = Assert.IsType<Action<IReadOnlyList<Light>, LightBakingOutput[]>>(GraphicsSettings.LightmapperLightRequest);
            var output = new LightBakingOutput[1];
            // Starts from the opposite value, so finding Realtime afterwards proves that the
            // handler wrote the entry.
            output[0].LightmapBakeType = LightmapBakeType.Baked;
            handler([RenderWorld.MakeLight(LightType.Point, default)], output);
            Assert.Equal(LightmapBakeType.Realtime, output[0].LightmapBakeType);
        }
        Assert.Equal(string.Empty, GraphicsSettings.RenderPipelineTag);
    }

    [Fact]
    public void Render_requests_keep_the_first_filter_and_remove_one_entry_from_the_end()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        RenderRequestFilter first = (_, _) => true;
        // The list is static and may still hold requests from elsewhere, which would upset the
        // counts below.
        RenderRequestManager.RenderRequests.Clear();

        RenderRequestManager.AddRenderRequest(camera, first);
        RenderRequestManager.AddRenderRequest(camera, (_, _) => false);
        RenderRequestManager.AddRenderRequest(null, first);
        RenderRequestManager.RemoveRenderRequest(RenderWorld.MakeCamera("other"));

        // A single entry with the first filter shows three things at once: a second request for
        // the same camera neither replaces nor adds, a null camera is ignored, and removing a
        // camera without a request changes nothing.
        Assert.Same(first, Assert.Single(RenderRequestManager.RenderRequests).filter);
        RenderRequestManager.RemoveRenderRequest(camera);
        Assert.Empty(RenderRequestManager.RenderRequests);
    }
}
