namespace Quillmoor.Rendering;

/// <summary>Square shadow-map sizes in texels.</summary>
public enum ShadowResolution
{
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}
