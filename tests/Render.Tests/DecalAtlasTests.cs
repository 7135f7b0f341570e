/*
 * Tests the texture array atlas for decal maps on the GPU: how slots are handed out, when a
 * texture is drawn, how mip levels are filled, and what Release resets. Run wraps atlas calls in a
 * one-frame probe pipeline, because they only record commands that the context must execute.
 * MipColoured gives each source level its own flat colour, so Centre can tell from one texel which
 * level was sampled. Blitter is initialised before the first draw and cleaned up at the end of
 * each test.
 */
namespace Render.Tests;

[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class DecalAtlasTests
{
    /// <summary>Runs commands on the GPU through a frame of a probe pipeline.</summary>
    private static void Run(RenderWorld world, Action<CommandList> record)
    {
        RenderPipelineManager.CurrentAsset = new GraphProbeAsset((context, _) =>
        {
            var cmd = new CommandList();
            record(cmd);
            context.ExecuteCommandList(cmd);
        });
        RenderWorld.MakeCamera("Probe camera");
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>A texture whose every mip level is one flat colour: red for level 0, rising green after.</summary>
    private static Texture2D MipColoured(RenderWorld world, int size)
    {
        var t = new Texture2D(size, size, GraphicsFormat.R8G8B8A8_UNorm, true, world.Gpu);
        // Level m gets green m / 10, so level 6 reads 0.6. The size is halved per level and held
        // at 1 or more.
        for (var m = 0; m < t.MipCount; m++)
        {
            var s = Math.Max(1, size >> m);
            t.SetPixels(Enumerable.Repeat(new Color(m == 0 ? 1f : 0f, m / 10f, 0f, 1f), s * s).ToArray(), m);
        }
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// The first texel stands for the whole level, as the sources are flat.
    /// </summary>
    private static Color Centre(RenderTexture atlas, int slice, int mip) => atlas.GetPixels(mip, slice)[0];

    [GpuFact]
    public void Slots_go_from_the_top_down_a_texture_is_drawn_once_and_the_65th_map_gets_none()
    {
        using var world = new RenderWorld(gpu: true);
        Blitter.Initialize(VLRenderPipelineResources.CreateDefault().shaders.blitPS);
        var atlas = new TextureArrayAtlas("Decal Atlas", 16, 16, 64);
        var a = MipColoured(world, 16);
        var b = MipColoured(world, 16);
        int ia = -1, ib = -1, again = -1;
        Run(world, cmd =>
        {
            // ValidTexture comes before any draw, since it provides the array texture that the
            // slots belong to.
            atlas.ValidTexture(cmd);
            Assert.True(atlas.UpdateTexture(cmd, ref ia, a));
            Assert.True(atlas.UpdateTexture(cmd, ref ib, b));
            Assert.True(atlas.UpdateTexture(cmd, ref again, a));
        });
        // The 64 slots are used from 63 downwards. The second request for the first texture finds
        // slot 63 again without a draw, hence two draws for three calls.
        Assert.Equal((63, 62, 63), (ia, ib, again));
        Assert.Equal(2, atlas.DrawCount);
        Assert.Equal(5, atlas.atlasMipCount);

        // With the two textures above, 62 more fill the 64 slots exactly.
        var extra = Enumerable.Range(0, 62).Select(_ => MipColoured(world, 4)).ToList();
        var index = 7;
        Run(world, cmd =>
        {
            foreach (var t in extra)
                Assert.True(atlas.UpdateTexture(cmd, ref index, t));
            // The loop overwrote the index, so it is set back to a known value to show that the
            // refused call leaves it alone.
            index = 7;
            Assert.False(atlas.UpdateTexture(cmd, ref index, MipColoured(world, 4)));
        });
        Assert.Equal(7, index);
        Assert.Equal(0, atlas.FreeSlotCount);
        Blitter.Cleanup();
    }

    [GpuFact]
    public void Levels_past_the_source_mips_sample_its_last_level_and_a_released_atlas_comes_back_cleared()
    {
        using var world = new RenderWorld(gpu: true);
        Blitter.Initialize(VLRenderPipelineResources.CreateDefault().shaders.blitPS);
        var atlas = new TextureArrayAtlas("Decal Atlas", 128, 128, 4);
        // 64 × 64 has 7 levels: atlas levels 0 to 6 from its own, level 7 from its level 7 (clamped to 6).
        var small = MipColoured(world, 64);
        var slice = -1;
        Run(world, cmd =>
        {
            atlas.ValidTexture(cmd);
            atlas.AddTexture(cmd, ref slice, small);
        });
        // Four slots, so the first one handed out is 3; 128 texels a side give 8 levels.
        Assert.Equal(3, slice);
        Assert.Equal(8, atlas.atlasMipCount);
        var texture = atlas.texture!;
        Assert.Equal(1f, Centre(texture, 3, 0).R, 0.02f);
        for (var m = 1; m <= 6; m++)
            Assert.Equal(m / 10f, Centre(texture, 3, m).G, 0.02f);
        // The source has no level 7, so its last level's green, 0.6, shows here again. The
        // tolerance of 0.02 leaves room for 8-bit rounding.
        Assert.Equal(0.6f, Centre(texture, 3, 7).G, 0.02f);
        // The other slices were cleared to transparent black.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Centre(texture, 2, 0));

        // Release drops the texture, frees the slots and forgets what was cached; the next
        // ValidTexture makes a new array whose slice 3 no longer shows the old map.
        atlas.Release();
        Assert.Null(atlas.texture);
        Assert.Equal(4, atlas.FreeSlotCount);
        Assert.False(atlas.IsCached(out _, small));
        Run(world, cmd => atlas.ValidTexture(cmd));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Centre(atlas.texture!, 3, 0));
        atlas.Release();
        Blitter.Cleanup();
    }
}
