using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The graphics APIs the pipeline's device rules tell apart.</summary>
public enum RenderDeviceApi
{
    Null,
    OpenGLCore,
    OpenGLES2,
    OpenGLES3,
    Vulkan,
    Metal,
    Direct3D11,
    Switch,
}

/// <summary>
/// The device facts the pipeline chooses by (depth mode, flips, light limits, the GPU variant). Taken from the
/// engine's device; tests set other devices to check the rules.
/// </summary>
public sealed record RenderDevice(
    RenderDeviceApi Api,
    string Name,
    int ShaderLevel = 50,
    bool SupportsComputeShaders = true,
    int MaxComputeWorkGroupSize = 1024,
    bool IsMobile = false,
    bool HasHiddenSurfaceRemoval = false,
    bool UsesReversedZBuffer = false,
    Version? MinimumOpenGLESVersion = null)
{
    /// <summary>Texture coordinates start at the top (everything but GL): the final copy to the screen flips.</summary>
    public bool UvStartsAtTop => Api is not (RenderDeviceApi.OpenGLCore or RenderDeviceApi.OpenGLES2 or RenderDeviceApi.OpenGLES3 or RenderDeviceApi.Null);

    public static RenderDevice DesktopGL { get; } = new(RenderDeviceApi.OpenGLCore, "OpenGL");

    public static RenderDevice FromCaps(DeviceCaps caps)
    {
        ArgumentNullException.ThrowIfNull(caps);
        var api = caps.Api == GraphicsApi.OpenGLCore ? RenderDeviceApi.OpenGLCore : RenderDeviceApi.Null;
        var (x, _, _) = caps.MaxComputeWorkGroupSize;
        return new RenderDevice(api, caps.DeviceName, caps.ShaderLevel, caps.SupportsComputeShaders, x, caps.IsMobilePlatform,
            caps.HasHiddenSurfaceRemoval, caps.UsesReversedZBuffer, DeviceCaps.MinimumOpenGLESVersion);
    }
}
