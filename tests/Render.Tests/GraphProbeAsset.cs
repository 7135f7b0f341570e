namespace Render.Tests;

/// <summary>A pipeline that hands each camera's render context to a test, which declares and runs its own graph.</summary>
internal sealed class GraphProbeAsset(Action<RenderContext, Camera> run) : RenderPipelineAssetBase
{
    protected override IRenderPipeline CreatePipeline() => new Pipeline(run);

    private sealed class Pipeline(Action<RenderContext, Camera> run) : RenderPipelineBase
    {
        public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
            foreach (var c in cameras)
                run(context, c);
            context.Submit();
        }
    }
}
