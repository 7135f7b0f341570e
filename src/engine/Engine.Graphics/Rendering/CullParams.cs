using System.Numerics;

namespace Engine.Graphics;

/// <summary>What a cull tests against: the view volume, the layer mask and the distances.</summary>
public struct CullParams
{
    public Camera? Camera;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Frustum Frustum;
    public Vector3 Position;
    public int CullingMask;
    public float ShadowDistance;
    public bool Orthographic;

    /// <summary>
    /// Renderers whose bounding radius is below this share of their distance (so they would cover a few pixels
    /// at most) are left out; 0 keeps them all. Perspective views only.
    /// </summary>
    public float DetailRatio;
}
