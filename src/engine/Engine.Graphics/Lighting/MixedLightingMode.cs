namespace Engine;

/// <summary>What a mixed light bakes: indirect light only, shadows into a shadow mask, or everything (subtractive).</summary>
public enum MixedLightingMode
{
    IndirectOnly = 0,
    Shadowmask = 2,
    Subtractive = 1,
}
