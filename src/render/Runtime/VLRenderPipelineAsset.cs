/*
 * Keeps one renderer slot for each entry of the renderer-data list and hands renderers out by
 * index. CreatePipeline fills the slots up front; after that GetRenderer is the way in, falling
 * back to the default index and remaking a renderer whose data is invalidated or whose slot is
 * empty. Disabling the asset or editing its content disposes of the renderers, and later lookups
 * make them again. The layer-name arrays are a second cache, filled from the global settings on
 * first read and refreshed by UpdateRenderingLayerNames.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// The game's pipeline settings: its renderers (made lazily from the renderer-data list and replaced when their
/// data is invalidated), the resources and common materials, shadow biases, shader level of detail, the names of the
/// rendering-layer bits and the resolution scale per camera quality type.
/// </summary>
public class VLRenderPipelineAsset : RenderPipelineAssetBase
{
    [Serializable]
    public struct CameraQualityTypeSetting
    {
        public float resolutionScale;

        public CameraQualityTypeSetting(float resolutionScale) => this.resolutionScale = resolutionScale;
    }

    [Obsolete("The scene renderers take the distance from the camera's shadow setting.")]
    public float shadowMaxDistance = 100f;
    public float shadowDepthBias = 1f;
    public float shadowNormalBias = 1f;
    /// <summary>
    /// An entry's position is its renderer index. Null entries are allowed: they get no renderer,
    /// and a lookup of one falls back to the default index.
    /// </summary>
    public List<VLScriptableRendererData?> rendererDataList = new();
    public int m_defaultRendererIndex;
    /// <summary>
    /// Runs parallel to rendererDataList: slot i holds the renderer made from entry i, or null
    /// until it is made. A length that differs from the list's makes GetRenderer rebuild the whole
    /// array.
    /// </summary>
    public VLScriptableRenderer?[]? m_renderers = [];
    public VLRenderPipelineResources? m_renderPipelineResources;
    public PipelineCommonMaterials? m_commonMaterials;
    public string m_defaultShaderName = "Vellora RP/PBR";
    public int m_shaderLod = 350;
    public bool m_useSRPBatcher = true;
    public VLRenderPipelineGlobalSettings m_renderPipelineGlobalSettings = VLRenderPipelineGlobalSettings.NewDefault();
    public string[]? m_RenderingLayerNames;
    public string[]? m_PrefixedRenderingLayerNames;
    public string[]? m_LightLayerNames;
    public string[]? m_DecalLayerNames;
    public List<CameraQualityTypeSetting> cameraQualityTypeSettings = new();
    public CameraQualityTypeSetting defaultCameraQualityTypeSetting = new(1f);

    public VLRenderPipelineGlobalSettings currentPipelineSettings => m_renderPipelineGlobalSettings;

    public VLRenderPipelineResources? renderPipelineResources
    {
        get => m_renderPipelineResources;
        set => m_renderPipelineResources = value;
    }

    public PipelineCommonMaterials? CommonMaterials => m_commonMaterials;

    public bool UseSRPBatcher
    {
        get => m_useSRPBatcher;
        set => m_useSRPBatcher = value;
    }

    public int ShaderLod
    {
        get => m_shaderLod;
        set => m_shaderLod = value;
    }

    public int DefaultRendererIndex
    {
        get => m_defaultRendererIndex;
        set => m_defaultRendererIndex = value;
    }

    protected override IRenderPipeline CreatePipeline()
    {
        CreateRenderers();
        return new VLRenderPipeline(this);
    }

    /// <summary>Made when the asset comes into use: the common materials.</summary>
    protected override void OnEnabled()
    {
        // The Materials getter may already have made a set before the asset was enabled, so any
        // existing one is disposed of before it is replaced.
        m_commonMaterials?.Dispose();
        m_commonMaterials = new PipelineCommonMaterials(m_renderPipelineResources);
    }

    protected override void OnDisabled()
    {
        DestroyRenderers();
        m_commonMaterials?.Dispose();
        m_commonMaterials = null;
    }

    protected override void OnContentEdited()
    {
        // Emptying the slots is enough here, because GetRenderer makes a renderer again when it
        // finds its slot null. The names need an explicit refresh, since their getters fill the
        // arrays only while they are null.
        DestroyRenderers();
        UpdateRenderingLayerNames();
    }

    /// <summary>The common materials, made on first use when the asset was never enabled (tests, tools).</summary>
    internal PipelineCommonMaterials Materials => m_commonMaterials ??= new PipelineCommonMaterials(m_renderPipelineResources);

    public void CreateRenderers()
    {
        // Must come before the array is replaced: renderers left in a dropped array could no
        // longer be reached to dispose of them.
        DestroyRenderers();
        if (m_renderers is null || m_renderers.Length != rendererDataList.Count)
            m_renderers = new VLScriptableRenderer?[rendererDataList.Count];
        for (var i = 0; i < rendererDataList.Count; i++)
        {
            // InternalCreate also clears the data's IsInvalidated flag, so the next GetRenderer
            // returns this renderer instead of making another.
            if (rendererDataList[i] is { } data)
                m_renderers[i] = data.InternalCreate();
        }
    }

    public void DestroyRenderers()
    {
        if (m_renderers is null)
            return;
        for (var i = 0; i < m_renderers.Length; i++)
        {
            m_renderers[i]?.Dispose(true);
            m_renderers[i] = null;
        }
    }

    public void DestroyRenderer(ref VLScriptableRenderer? renderer)
    {
        renderer?.Dispose(true);
        renderer = null;
    }

    public VLScriptableRenderer? GetDefaultRenderer() => GetRenderer(m_defaultRendererIndex);

    /// <summary>
    /// With two filled entries and default index 0, index 5 logs a warning and yields renderer 0.
    /// The result is null when the default index has no data either.
    /// </summary>
    public VLScriptableRenderer? GetRenderer(int index)
    {
        var count = rendererDataList.Count;
        if (index < 0 || index >= count || rendererDataList[index] is null)
        {
            EngineLog.LogWarning(string.Format("Renderer at index {0} is missing, falling back to Default Renderer", index));
            index = m_defaultRendererIndex;
        }
        // Checks again because the index may now be the default one, which can itself be out of
        // range or point to a null entry.
        if (index < 0 || index >= count || rendererDataList[index] is not { } data)
            return null;
        if (m_renderers is null || m_renderers.Length != count)
            CreateRenderers();
        if (count == 0)
            return null;
        var renderers = m_renderers!;
        if (!data.IsInvalidated && renderers[index] is { } cached)
            return cached;
        // The slot is cleared before the new renderer is made, so if creation throws, the slot is
        // left null and not holding a disposed renderer.
        renderers[index]?.Dispose(true);
        renderers[index] = null;
        renderers[index] = data.InternalCreate();
        return renderers[index];
    }

    public VLScriptableRendererData? TryGetRendererData(int index) => index < 0 || index >= rendererDataList.Count ? null : rendererDataList[index];

    /// <summary>
    /// Starts at -1, which ValidateRendererData takes as the default renderer: two entries give -1,
    /// 0, 1.
    /// </summary>
    public int[] rendererIndexList
    {
        get
        {
            var list = new int[rendererDataList.Count + 1];
            for (var i = 0; i < list.Length; i++)
                list[i] = i - 1;
            return list;
        }
    }

    public bool ValidateRendererData(int index)
    {
        if (index == -1)
            index = m_defaultRendererIndex;
        return index >= 0 && index < rendererDataList.Count && rendererDataList[index] is not null;
    }

    /// <summary>
    /// With partial set, every entry must hold data; without it, one is enough. One null among
    /// three entries gives false and true respectively, and an empty list gives true and false.
    /// </summary>
    public bool ValidateRendererDataList(bool partial = false)
    {
        var failed = 0;
        for (var i = 0; i < rendererDataList.Count; i++)
            failed += ValidateRendererData(i) ? 0 : 1;
        return partial ? failed == 0 : failed != rendererDataList.Count;
    }

    public float GetResolutionScale(int qualityTypeIndex) =>
        qualityTypeIndex >= 0 && qualityTypeIndex < cameraQualityTypeSettings.Count ? cameraQualityTypeSettings[qualityTypeIndex].resolutionScale : 1f;

    public void UpdateRenderingLayerNames()
    {
        if (m_RenderingLayerNames is not { Length: 32 })
            m_RenderingLayerNames = new string[32];
        for (var i = 0; i < 32; i++)
            m_RenderingLayerNames[i] = m_renderPipelineGlobalSettings.NameOf(i);
        // Filled second because it reads the plain names. With the default settings, bit 9 becomes
        // "9: Decal Layer 1" and bit 30 "30: Unused 30".
        if (m_PrefixedRenderingLayerNames is not { Length: 32 })
            m_PrefixedRenderingLayerNames = new string[32];
        for (var i = 0; i < 32; i++)
            m_PrefixedRenderingLayerNames[i] = string.Format("{0}: {1}", i, m_RenderingLayerNames[i]);
    }

    public string[] renderingLayerNames
    {
        get
        {
            if (m_RenderingLayerNames is null)
                UpdateRenderingLayerNames();
            return m_RenderingLayerNames!;
        }
    }

    public string[] renderingLayerMaskNames => renderingLayerNames;

    public string[] prefixedRenderingLayerNames
    {
        get
        {
            if (m_PrefixedRenderingLayerNames is null)
                UpdateRenderingLayerNames();
            return m_PrefixedRenderingLayerNames!;
        }
    }

    public string[] prefixedRenderingLayerMaskNames => prefixedRenderingLayerNames;

    /// <summary>
    /// Copies bits 0 to 7 on each read into one reused array, so a refresh of the names shows up at
    /// the next read and callers share the same array.
    /// </summary>
    public string[] lightLayerNames
    {
        get
        {
            m_LightLayerNames ??= new string[8];
            Array.Copy(renderingLayerNames, 0, m_LightLayerNames, 0, 8);
            return m_LightLayerNames;
        }
    }

    public string[] decalLayerNames
    {
        get
        {
            m_DecalLayerNames ??= new string[8];
            // Shifts the decal bits down by eight: element 0 is bit 8 and element 7 is bit 15.
            Array.Copy(renderingLayerNames, 8, m_DecalLayerNames, 0, 8);
            return m_DecalLayerNames;
        }
    }
}
