using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>How one <see cref="GraphicsFormat"/> is stored and transferred in GL.</summary>
public readonly record struct FormatInfo(
    GraphicsFormat Format,
    GLEnum InternalFormat,
    GLEnum PixelFormat,
    GLEnum PixelType,
    int BytesPerPixel,
    int Channels,
    bool IsDepth = false,
    bool HasStencil = false,
    bool IsSrgb = false,
    bool IsInteger = false,
    bool IsFloat = false);
