/*
 * Builds a forward pass out of small steps. A SectionBasedPass gathers sections, and its
 * RGSectionCollection runs them in the order they were added. The clear section records into the
 * command list, whereas renderers and sky are drawn directly on the render context. Those sections
 * therefore submit and empty the list before drawing, which keeps a recorded clear ahead of them.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>One step of a forward pass's render function.</summary>
public class IRGSection
{
    /// <summary>
    /// The three hooks do nothing here, so a section overrides only the moments it needs. The
    /// texture array may be null.
    /// </summary>
    public virtual void OnPreRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
    }

    public virtual void OnRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
    }

    public virtual void OnPostRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
    }

    /// <summary>
    /// Gives the background in the space the targets are rendered in: converted when the project is
    /// linear, as stored otherwise. RenderTargetClearPass uses it too, so both ways of clearing
    /// give the same colour.
    /// </summary>
    internal static Color Background(Camera camera) =>
        GraphicsSettings.ColorSpace == ColorSpace.Linear ? camera.BackgroundColor.Linear : camera.BackgroundColor;
}

/// <summary>
/// Clears as the camera's flags say. When the previous camera's image comes in as "_LastCameraColorBuffer" it is
/// copied instead (pass 0 keeps depth, pass 1 resets it) unless the camera clears its colour anyway.
/// </summary>
public sealed class RGClearSection : IRGSection
{
    public const string LastCameraColorBuffer = "_LastCameraColorBuffer";
    private static readonly int s_blitScaleBias = Shader.PropertyToId("_BlitScaleBias");

    public Material? clearMat;

    public RGClearSection(Material? clearMat) => this.clearMat = clearMat;

    public override void OnPreRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
        var flags = camera.ClearFlags;
        if (textures is null || textures.Length == 0)
        {
            // With no incoming textures this is an ordinary clear: depth goes for every flag but
            // Nothing, colour only for SolidColor and Skybox.
            if (flags != CameraClearFlags.Nothing)
                cmd.ClearRenderTarget(true, flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox, Background(camera));
            return;
        }
        var hasLast = false;
        foreach (var t in textures)
            hasLast |= t.globalName == LastCameraColorBuffer;
        if (!hasLast)
            return;
        switch (flags)
        {
            case CameraClearFlags.Nothing:
            case CameraClearFlags.Depth:
                if (clearMat is null)
                    break;
                // A scale of 1 and an offset of 0 take the whole source image, unshifted.
                cmd.SetGlobalVector(s_blitScaleBias, new Vector4(1f, 1f, 0f, 0f));
                // No mesh is bound: the shader has to place the three vertices of this one
                // triangle from their indices.
                cmd.DrawProcedural(Matrix4x4.Identity, clearMat, flags == CameraClearFlags.Nothing ? 0 : 1, MeshTopology.Triangles, 3, 1);
                break;
            // SolidColor and Skybox end up here. The old picture would be replaced anyway, so the
            // copy is saved.
            default:
                cmd.ClearRenderTarget(true, true, Background(camera));
                break;
        }
    }

    /// <summary>The clear of preview cameras (not used by the renderers).</summary>
    public static void PreviewClear(CommandList cmd, Camera camera) => cmd.ClearRenderTarget(true, true, Background(camera));
}

/// <summary>Draws the culled renderers whose shaders have one of the listed pass tags.</summary>
public class RGRenderersSection : IRGSection
{
    public SortingCriteria sortingCriteria;
    public PerObjectData rendererConfiguration;
    public RenderQueueRange renderQueueRange;
    public RenderState? stateBlock;
    public Material? overrideMaterial;
    public bool excludeObjectMotionVectors;
    /// <summary>
    /// −1 has every bit set, so no layer is filtered out by default.
    /// </summary>
    public int layerMask = -1;
    public uint renderingLayerMask = uint.MaxValue;
    public int overrideMaterialPassIndex = -1;
    public ShaderTagId[]? passNames;

    /// <summary>
    /// Kept between calls so that the settings are not allocated for each draw; _settingsTags
    /// remembers which array they were built from.
    /// </summary>
    private DrawSettings? _settings;
    private ShaderTagId[]? _settingsTags;

    public override void OnRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
        // This comes before the check for tags, so earlier commands are submitted even when the
        // section draws nothing.
        context.ExecuteCommandList(cmd);
        cmd.Clear();
        if (passNames is null || passNames.Length == 0)
            return;
        // Tags are handed over only at construction, so another array means new settings. The test
        // is by reference: changing an element inside the same array does not cause a rebuild.
        if (_settings is null || !ReferenceEquals(_settingsTags, passNames))
        {
            _settings = new DrawSettings(passNames, sortingCriteria);
            _settingsTags = passNames;
        }
        // The public fields may change between draws, so they are copied into the cached settings
        // on every call.
        _settings.Sorting = sortingCriteria;
        _settings.PerObjectData = rendererConfiguration;
        _settings.OverrideMaterial = overrideMaterial;
        _settings.OverridePassIndex = overrideMaterialPassIndex;
        context.DrawRenderers(cull, _settings, new FilterSettings(renderQueueRange, layerMask, renderingLayerMask), stateBlock);
    }
}

/// <summary>Objects whose shaders only have passes of the old built-in pipeline, drawn with the error material.</summary>
public sealed class MaterialErrorSection : RGRenderersSection
{
    public static readonly ShaderTagId[] LegacyShaderIds =
        [new("Always"), new("ForwardBase"), new("PrepassBase"), new("Vertex"), new("VertexLMRGBM"), new("VertexLM")];

    public Material? errorMat;

    /// <summary>
    /// Sets the inherited fields so that the base class draws the legacy tags with pass 0 of the
    /// error material. The material is stored twice: errorMat decides whether to draw,
    /// overrideMaterial is what gets drawn, so replacing it later means setting both.
    /// </summary>
    public MaterialErrorSection(Material? errorMat, RenderQueueRange renderQueueRange)
    {
        this.errorMat = errorMat;
        sortingCriteria = SortingCriteria.None;
        this.renderQueueRange = renderQueueRange;
        passNames = LegacyShaderIds;
        overrideMaterial = errorMat;
        overrideMaterialPassIndex = 0;
        layerMask = -1;
        renderingLayerMask = uint.MaxValue;
        rendererConfiguration = PerObjectData.None;
    }

    public override void OnRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
        // Without an error material the objects would be drawn with their own legacy passes: draw nothing.
        if (errorMat is not null)
            base.OnRender(context, cmd, camera, cull, textures);
    }
}

/// <summary>The sky, behind what was drawn.</summary>
public sealed class RGSkySection : IRGSection
{
    public override void OnRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
        context.ExecuteCommandList(cmd);
        cmd.Clear();
        // With any other flag the background comes from a clear or an earlier image, and the sky
        // would cover it.
        if (camera.ClearFlags == CameraClearFlags.Skybox)
            context.DrawSkybox(camera);
    }
}

/// <summary>
/// Null is refused when a section is added, so the loop in OnRender needs no check. A section must
/// not add to the list while it runs, because changing a list during foreach throws.
/// </summary>
public sealed class RGSectionCollection
{
    public readonly List<IRGSection> sections = new();

    public void AddSection(IRGSection section) => sections.Add(section ?? throw new ArgumentNullException(nameof(section)));

    public void OnRender(RenderContext context, CommandList cmd, Camera camera, CullResults cull, PassRequiredTexture[]? textures)
    {
        // Each section finishes before the next begins: for A and B the order is A pre, A main, A
        // post, B pre, B main, B post. A later section's OnPreRender therefore runs after the
        // drawing of the earlier ones.
        foreach (var s in sections)
        {
            s.OnPreRender(context, cmd, camera, cull, textures);
            s.OnRender(context, cmd, camera, cull, textures);
            s.OnPostRender(context, cmd, camera, cull, textures);
        }
    }
}

/// <summary>A named pass whose render function runs its sections in order.</summary>
public class SectionBasedPass
{
    public readonly RGSectionCollection sectionCollection = new();

    public SectionBasedPass(string name) => PassName = name;

    public string PassName { get; set; }

    /// <summary>
    /// Returns the pass itself so that calls can be chained; the order of the chain is the order of
    /// rendering.
    /// </summary>
    public SectionBasedPass AddSection(IRGSection section)
    {
        sectionCollection.AddSection(section);
        return this;
    }

    /// <summary>
    /// The section argument is evaluated before the call, so it is constructed even when the
    /// condition is false and it is then dropped.
    /// </summary>
    public SectionBasedPass AddSectionIf(bool condition, IRGSection section)
    {
        if (condition)
            sectionCollection.AddSection(section);
        return this;
    }
}
