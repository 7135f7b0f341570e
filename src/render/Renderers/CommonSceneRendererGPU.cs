namespace Quillmoor.Rendering;

/// <summary>
/// The clustered twin of <see cref="CommonSceneRenderer"/>. Until the cluster culling exists it lights with the
/// per-object CPU lists, so a device that allows compute still gets its additional lights.
/// </summary>
public sealed class CommonSceneRendererGPU : CommonSceneRenderer
{
    public CommonSceneRendererGPU(CommonSceneRendererData data) : base(data)
    {
    }
}
