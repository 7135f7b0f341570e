namespace Quillmoor.Rendering;

/// <summary>What the decal shaders need of one decal material: colour, the three maps and the affect bits.</summary>
public sealed class DecalMaterialInfo
{
    private static readonly string[] s_affectNames =
        ["_AffectAlbedo", "_AffectNormal", "_AffectAO", "_AffectMetal", "_AffectSmoothness", "_AffectEmission", "_AffectAlpha"];

    public Material? material;
    public Color baseColor;
    public Texture? albedoMap;
    public Texture? normalMap;
    public Texture? moseMap;
    public int affectFlags;

    public DecalMaterialInfo(Material? material)
    {
        this.material = material;
        Refresh();
    }

    /// <summary>Reads the material again; a missing material gives zero colour, no maps and no flags.</summary>
    public void Refresh()
    {
        var m = material;
        if (!m.IsAlive())
        {
            baseColor = default;
            albedoMap = normalMap = moseMap = null;
            affectFlags = 0;
            return;
        }
        baseColor = m.GetColor("_BaseColor");
        albedoMap = m.GetTexture("_BaseColorMap");
        normalMap = m.GetTexture("_NormalMap");
        moseMap = m.GetTexture("_MaskMap");
        var flags = 0;
        for (var i = 0; i < s_affectNames.Length; i++)
        {
            if (m.HasProperty(s_affectNames[i]) && m.GetFloat(s_affectNames[i]) != 0f)
                flags |= 1 << i;
        }
        affectFlags = flags;
    }
}
