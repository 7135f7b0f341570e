using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

public static class PassUtilities
{
    /// <summary>The main display wants the pipeline to encode sRGB into it (set from the device every frame).</summary>
    public static bool MainDisplayRequiresSrgbBlit { get; set; }

    /// <summary>Ambient occlusion is the only reader of the camera normal buffer.</summary>
    public static bool NeedNormalBuffer(bool postProcessEnabled, VolumeStack? stack, PostProcessQuality? quality) =>
        postProcessEnabled && stack is not null && PostProcessQuality.Of(quality).HBAOEnabled && stack.Get<HBAO>().Strength.Value > 0f;

    public static bool IsGPUPipelineDisabled() => IsGPUPipelineDisabled(GraphicUtil.Device);

    public static bool IsGPUPipelineDisabled(RenderDevice device) =>
        device.Api == RenderDeviceApi.OpenGLES3 && (device.ShaderLevel < 50 || !device.SupportsComputeShaders || device.MaxComputeWorkGroupSize < 64);

    /// <summary>Only the final copy into the screen encodes, and only when the display does not do it itself.</summary>
    public static bool RequireSRGBConversion(bool isFinal, RenderTexture? dest) => isFinal && MainDisplayRequiresSrgbBlit && !dest.IsAlive();

    public static bool RequireSRGBConversion(bool isFinal) => RequireSRGBConversion(isFinal, null);
}
