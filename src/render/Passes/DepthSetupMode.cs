namespace Quillmoor.Rendering;

public enum DepthSetupMode
{
    Copy = 0,
    Switch = 1,
    Immediate = 2,
}

/// <summary>How a renderer makes the scene depth readable after the opaque pass, chosen once per renderer.</summary>
public static class DepthSetupModeHelper
{
    public static bool isOverrided;
    public static DepthSetupMode overrideMode;

    public static void SetOverrideDepthSetupMode(DepthSetupMode mode)
    {
        isOverrided = true;
        overrideMode = mode;
    }

    public static DepthSetupMode GetDepthSetupMode() => GetDepthSetupMode(GraphicUtil.Device);

    public static DepthSetupMode GetDepthSetupMode(RenderDevice device)
    {
        if (isOverrided)
            return overrideMode;
        // Desktop GL copies too: sampling the depth buffer that the transparent pass still draws into is a feedback
        // loop there, and what it reads is undefined.
        if (device.Api != RenderDeviceApi.OpenGLES3)
            return DepthSetupMode.Copy;
        var name = device.Name.ToLowerInvariant();
        return name.Contains("mali", StringComparison.Ordinal) && !name.Contains("-t", StringComparison.Ordinal) ? DepthSetupMode.Switch : DepthSetupMode.Immediate;
    }

    internal static void ResetForTests()
    {
        isOverrided = false;
        overrideMode = DepthSetupMode.Copy;
    }
}
