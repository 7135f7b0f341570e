namespace Engine;

/// <summary>How a light was baked. Our engine bakes nothing itself; imported scenes carry these values.</summary>
public struct LightBakingOutput
{
    public LightmapBakeType LightmapBakeType;

    public MixedLightingMode MixedLightingMode;

    /// <summary>Shadow-mask channel 0 to 3, or −1 for none.</summary>
    public int OcclusionMaskChannel;

    public bool IsBaked;

    public static LightBakingOutput Realtime => new() { LightmapBakeType = LightmapBakeType.Realtime, OcclusionMaskChannel = -1 };
}
