namespace Engine.Graphics;

/// <summary>
/// Settings a game pipeline is made from. The engine asks the current asset (else the default one) for a pipeline
/// when it needs one, disposes that pipeline when the asset changes, its content is edited or the program ends,
/// and tells the asset when it becomes the one in use (<see cref="OnEnabled"/>) and when it stops (<see cref="OnDisabled"/>).
/// </summary>
public abstract class RenderPipelineAssetBase
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Makes the pipeline object; called again after the old one was disposed.</summary>
    protected internal abstract IRenderPipeline CreatePipeline();

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnContentEdited()
    {
    }

    /// <summary>Call after changing the asset's settings: the pipeline made from it is disposed and made again.</summary>
    public void NotifyContentEdited() => RenderPipelineManager.OnAssetEdited(this);
}
