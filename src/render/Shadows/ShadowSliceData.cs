using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>One cascade: its light view, projection, world-to-shadow matrix and culling sphere (centre xyz, radius w).</summary>
public struct ShadowSliceData
{
    public Matrix4x4 viewMatrix;
    public Matrix4x4 projMatrix;
    public Matrix4x4 shadowMatrix;
    public Vector4 distance;

    public void Clear()
    {
        viewMatrix = projMatrix = shadowMatrix = Matrix4x4.Identity;
        distance = Vector4.Zero;
    }
}
