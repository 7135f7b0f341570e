/*
 * Checks how RenderPipelineManager chooses, creates and disposes render pipelines. The nested
 * Asset and Pipeline write their lifecycle calls to one shared list, so a test can assert the
 * exact order across several assets. Reading Active is what makes a pipeline, which is why the
 * tests read it after each change even when they ignore the result.
 */
using Engine;
using Engine.Graphics;
using Engine.Graphics.Demo;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class PipelineAssetTests
{
    private sealed class Asset(string name, List<string> log) : RenderPipelineAssetBase
    {
        /// <summary>
        /// While set, CreatePipeline fails before it logs anything, so the list shows successful
        /// creations only.
        /// </summary>
        public bool Throws;

        protected internal override IRenderPipeline CreatePipeline()
        {
            if (Throws)
                throw new InvalidOperationException("no pipeline today");
            log.Add($"{name} create");
            return new Pipeline(name, log);
        }

        protected internal override void OnEnabled() => log.Add($"{name} enabled");

        protected internal override void OnDisabled() => log.Add($"{name} disabled");

        protected internal override void OnContentEdited() => log.Add($"{name} edited");
    }

    private sealed class Pipeline(string name, List<string> log) : RenderPipelineBase
    {
        /// <summary>
        /// Draws nothing, since only the pipeline's lifetime is under test.
        /// </summary>
        public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
        }

        protected override void Dispose(bool disposing) => log.Add($"{name} disposed");
    }

    [Fact]
    public void The_engine_makes_switches_and_disposes_pipelines_from_the_current_or_default_asset()
    {
        using var world = new GraphicsWorld();
        var log = new List<string>();
        var fallback = new Asset("default", log);
        var quality = new Asset("quality", log);

        RenderPipelineManager.DefaultAsset = fallback;
        var first = RenderPipelineManager.Active;
        Assert.Same(first, RenderPipelineManager.Active);
        RenderPipelineManager.CurrentAsset = quality;
        _ = RenderPipelineManager.Active;
        quality.NotifyContentEdited();
        _ = RenderPipelineManager.Active;
        fallback.NotifyContentEdited();
        RenderPipelineManager.CurrentAsset = null;
        RenderPipelineManager.Shutdown();

        // Each row matches a step above. An edit to the asset in use replaces its pipeline without
        // disabling the asset; an edit to the unused default is only noted. Going back to the
        // default enables it but creates no pipeline, because Active is not read before Shutdown.
        Assert.Equal(
            ["default enabled", "default create",
             "default disposed", "default disabled", "quality enabled", "quality create",
             "quality edited", "quality disposed", "quality create",
             "default edited",
             "quality disposed", "quality disabled", "default enabled",
             "default disabled"],
            log);
        // After Shutdown the test's default asset is no longer used, so the built-in pipeline
        // answers.
        Assert.IsType<DefaultRenderPipeline>(RenderPipelineManager.Active);
    }

    [Fact]
    public void An_asset_that_cannot_make_a_pipeline_leaves_the_built_in_one_drawing_and_is_asked_again_after_an_edit()
    {
        using var world = new GraphicsWorld();
        var log = new List<string>();
        var broken = new Asset("broken", log) { Throws = true };
        RenderPipelineManager.CurrentAsset = broken;

        Assert.IsType<DefaultRenderPipeline>(RenderPipelineManager.Active);
        // The second read must not ask the broken asset again: only one error may be logged.
        Assert.IsType<DefaultRenderPipeline>(RenderPipelineManager.Active);
        Assert.Single(world.Log.Errors, e => e.Contains("no pipeline today"));

        broken.Throws = false;
        broken.NotifyContentEdited();
        Assert.IsType<Pipeline>(RenderPipelineManager.Active);
    }

    [Fact]
    public void A_pipeline_installed_directly_wins_over_assets()
    {
        using var world = new GraphicsWorld();
        // The asset's pipeline is already active here, so the direct one has to displace it.
        RenderPipelineManager.CurrentAsset = new ShadowDemoPipelineAsset();
        Assert.IsType<ShadowDemoPipeline>(RenderPipelineManager.Active);
        var direct = new DefaultRenderPipeline();

        RenderPipelineManager.Current = direct;

        Assert.Same(direct, RenderPipelineManager.Active);
    }
}
