/*
 * The constructor makes one material from each shader and Dispose destroys them. A shader that is
 * missing or no longer alive leaves its field null, so passes must accept a null material, as
 * UberPass does by skipping its draw.
 */
namespace Quillmoor.Rendering;

/// <summary>The renderer's post-processing materials, one per shader; the renderer disposes them with itself.</summary>
public sealed class PostProcessMaterials : IDisposable
{
    public Material? hbao;
    public Material? bloom;
    public Material? uber;
    public Material? colorGradingLutBaker;
    public Material? gaussianDepthOfField;
    public Material? gaussianBlur;

    public PostProcessMaterials(PostProcessResources.ShaderResources shaders)
    {
        ArgumentNullException.ThrowIfNull(shaders);
        hbao = Load(shaders.hbaoPS);
        bloom = Load(shaders.bloomPS);
        uber = Load(shaders.uberPS);
        colorGradingLutBaker = Load(shaders.colorGradingLutBakerPS);
        gaussianDepthOfField = Load(shaders.gaussianDepthOfFieldPS);
        gaussianBlur = Load(shaders.gaussianBlurPS);
    }

    private static Material? Load(Shader? shader) => shader.IsAlive() ? Material.CreateHidden(shader) : null;

    public void Dispose()
    {
        Destroy(ref hbao);
        Destroy(ref bloom);
        Destroy(ref uber);
        Destroy(ref colorGradingLutBaker);
        Destroy(ref gaussianDepthOfField);
        Destroy(ref gaussianBlur);
    }

    /// <summary>
    /// Taking the field by reference lets it be set to null after destruction, so a second Dispose
    /// finds nothing left to destroy.
    /// </summary>
    private static void Destroy(ref Material? m)
    {
        if (m.IsAlive())
            EngineObject.DestroyImmediate(m);
        m = null;
    }
}
