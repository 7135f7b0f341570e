/*
 * Holds the editable names behind the 32 rendering-layer bits and maps a bit number to its name.
 * NewDefault supplies the starting values, and the pipeline asset calls NameOf for each bit when
 * it rebuilds its cached name arrays. An edit to a field therefore reaches those arrays only at
 * their next rebuild.
 */
namespace Quillmoor.Rendering;

/// <summary>Default names of the light layers, decal layers, rendering tags and camera quality types.</summary>
[Serializable]
public sealed class VLRenderPipelineGlobalSettings
{
    /// <summary>
    /// Names of bits 0 to 7, followed below by the decal layers on bits 8 to 15 and the rendering
    /// tags on bits 16 to 23.
    /// </summary>
    public string lightLayerName0 = string.Empty, lightLayerName1 = string.Empty, lightLayerName2 = string.Empty, lightLayerName3 = string.Empty;
    public string lightLayerName4 = string.Empty, lightLayerName5 = string.Empty, lightLayerName6 = string.Empty, lightLayerName7 = string.Empty;
    public string decalLayerName0 = string.Empty, decalLayerName1 = string.Empty, decalLayerName2 = string.Empty, decalLayerName3 = string.Empty;
    public string decalLayerName4 = string.Empty, decalLayerName5 = string.Empty, decalLayerName6 = string.Empty, decalLayerName7 = string.Empty;
    public string renderingTagName0 = string.Empty, renderingTagName1 = string.Empty, renderingTagName2 = string.Empty, renderingTagName3 = string.Empty;
    public string renderingTagName4 = string.Empty, renderingTagName5 = string.Empty, renderingTagName6 = string.Empty, renderingTagName7 = string.Empty;
    public string[] cameraQualityTypeNames = [];

    /// <summary>
    /// A plain constructor call leaves the names empty and the quality list without entries, so new
    /// settings meant for display should come from here.
    /// </summary>
    public static VLRenderPipelineGlobalSettings NewDefault() => new()
    {
        lightLayerName0 = "Light Layer default",
        lightLayerName1 = "Light Layer 1",
        lightLayerName2 = "Light Layer 2",
        lightLayerName3 = "Light Layer 3",
        lightLayerName4 = "Light Layer 4",
        lightLayerName5 = "Light Layer 5",
        lightLayerName6 = "Light Layer 6",
        lightLayerName7 = "Light Layer 7",
        decalLayerName0 = "Decal Layer default",
        decalLayerName1 = "Decal Layer 1",
        decalLayerName2 = "Decal Layer 2",
        decalLayerName3 = "Decal Layer 3",
        decalLayerName4 = "Decal Layer 4",
        decalLayerName5 = "Decal Layer 5",
        decalLayerName6 = "Decal Layer 6",
        decalLayerName7 = "Decal Layer 7",
        renderingTagName0 = "Default",
        renderingTagName1 = "Rendering Tag 1",
        renderingTagName2 = "Rendering Tag 2",
        renderingTagName3 = "Rendering Tag 3",
        renderingTagName4 = "Rendering Tag 4",
        renderingTagName5 = "Rendering Tag 5",
        renderingTagName6 = "Rendering Tag 6",
        renderingTagName7 = "Rendering Tag 7",
        cameraQualityTypeNames = ["Default"],
    };

    /// <summary>
    /// The group order is relied on elsewhere: the asset copies its light names from bit 0 and its
    /// decal names from bit 8, eight each, so moving a group here would mislabel both. Bit 10 gives
    /// decalLayerName2; bits from 24 up, and negative numbers, take the fallback, as in "Unused
    /// 24".
    /// </summary>
    internal string NameOf(int bit) => bit switch
    {
        0 => lightLayerName0,
        1 => lightLayerName1,
        2 => lightLayerName2,
        3 => lightLayerName3,
        4 => lightLayerName4,
        5 => lightLayerName5,
        6 => lightLayerName6,
        7 => lightLayerName7,
        8 => decalLayerName0,
        9 => decalLayerName1,
        10 => decalLayerName2,
        11 => decalLayerName3,
        12 => decalLayerName4,
        13 => decalLayerName5,
        14 => decalLayerName6,
        15 => decalLayerName7,
        16 => renderingTagName0,
        17 => renderingTagName1,
        18 => renderingTagName2,
        19 => renderingTagName3,
        20 => renderingTagName4,
        21 => renderingTagName5,
        22 => renderingTagName6,
        23 => renderingTagName7,
        _ => string.Format("Unused {0}", bit),
    };
}
