namespace Engine.Graphics;

/// <summary>Whether mixed lights use the baked shadow mask everywhere or only beyond the real-time shadow distance.</summary>
public enum ShadowmaskMode
{
    Shadowmask = 0,
    DistanceShadowmask = 1,
}
