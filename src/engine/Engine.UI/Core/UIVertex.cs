using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>One corner of a UI quad, laid out as the UI shader's storage buffer reads it (std430, 48 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector4 Position;
    public Vector4 Color;
    public Vector4 UV;

    public UIVertex(Vector3 position, Vector4 color, Vector2 uv)
    {
        Position = new Vector4(position, 1f);
        Color = color;
        UV = new Vector4(uv, 0f, 0f);
    }
}
