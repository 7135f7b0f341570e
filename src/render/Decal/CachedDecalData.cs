using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>A projector's settings as the manager caches them per decal.</summary>
public struct CachedDecalData
{
    public Vector4 uvScaleBias;
    public float drawDistance;
    public float fadeScale;
    public DecalLayerEnum decalLayerMask;
    public ulong sceneLayerMask;
    public float fadeFactor;
    public RenderImportance importance;
}
