using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>What the cluster kernel and the lit shader need of one camera's view.</summary>
public struct ClusterInfo
{
    public Matrix4x4 invP;
    public Matrix4x4 V;
    public Vector3 cameraForward;
    public float zNear;
    public float zFar;
    public float zStart;
    public float zEnd;
    public float screenDeltaX;
    public float screenDeltaY;
    public int screenWidth;
    public int screenHeight;
    public int xRes;
    public int yRes;

    /// <summary>(64 / ln(zEnd / zNear), −64 ln(zNear) / ln(zEnd / zNear)): view depth to slice as a·ln(z) + b.</summary>
    public readonly Vector4 ZSliceParams
    {
        get
        {
            var l = MathF.Log(zEnd / zNear);
            return l > 0f && float.IsFinite(l)
                ? new Vector4(ClusterEnvironment.ZRes / l, -ClusterEnvironment.ZRes * MathF.Log(zNear) / l, 0f, 0f)
                : Vector4.Zero;
        }
    }

    /// <summary>The slice of a view depth, as the lit shader computes it.</summary>
    public readonly int SliceOf(float viewDepth)
    {
        var p = ZSliceParams;
        var k = MathF.Floor(MathF.Log(MathF.Max(viewDepth, 1e-4f)) * p.X + p.Y);
        return (int)Math.Clamp(k, 0f, ClusterEnvironment.ZRes - 1);
    }
}
