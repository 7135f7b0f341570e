/*
 * Builds hidden materials from the pipeline's shaders on construction and destroys them on
 * Dispose, so its owner must dispose it. Make leaves null where a shader is missing or dead, and
 * users have to check a field before drawing with it.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The five materials made from the pipeline resources; a missing shader gives a missing material.</summary>
public sealed class PipelineCommonMaterials : IDisposable
{
    public Material? blit;
    public Material? rtClear;
    public Material? copyDepth;
    public Material? distortionBlit;
    public Material? materialError;

    public PipelineCommonMaterials(VLRenderPipelineResources? resources)
    {
        var s = resources?.shaders;
        blit = Make(s?.blitPS);
        rtClear = Make(s?.rtClearPS);
        copyDepth = Make(s?.copyDepthPS);
        distortionBlit = Make(s?.distortionPS);
        materialError = Make(s?.materialErrorPS);
    }

    private static Material? Make(Shader? shader) => shader.IsAlive() ? Material.CreateHidden(shader) : null;

    public void Dispose()
    {
        Destroy(ref blit);
        Destroy(ref rtClear);
        Destroy(ref copyDepth);
        Destroy(ref distortionBlit);
        Destroy(ref materialError);
    }

    /// <summary>
    /// Takes the field by reference so it can be nulled after destruction; a second Dispose then
    /// finds nothing alive.
    /// </summary>
    private static void Destroy(ref Material? m)
    {
        if (m.IsAlive())
            EngineObject.DestroyImmediate(m);
        m = null;
    }
}
