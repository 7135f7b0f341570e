/*
 * Carries everything a renderer needs to record one camera: its own data, the buffers handed on by
 * the previous camera, and hints about the next one.
 */
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>One camera's inputs for its renderer.</summary>
public readonly struct SetupRenderGraphParameters
{
    public readonly Camera camera;
    /// <summary>
    /// For an overlay this is the camera that owns the stack; for a render request it is the camera
    /// whose graph is being recorded.
    /// </summary>
    public readonly Camera baseCamera;
    public readonly VLAdditionalCameraData? additionData;
    public readonly VolumeStack? stack;
    public readonly TextureHandle colorBuffer;
    public readonly TextureHandle depthBuffer;
    public readonly TextureHandle backBuffer;
    public readonly bool isFinal;
    public readonly Rect baseViewport;
    /// <summary>
    /// Request and scene cameras have no successor and get −1 here, with nextMSAA 1 and
    /// nextAttemptReduceSwitchRT false.
    /// </summary>
    public readonly float nextResolutionScale;
    public readonly int nextMSAA;
    public readonly bool nextAttemptReduceSwitchRT;

    public SetupRenderGraphParameters(Camera camera, VLAdditionalCameraData? additionData, VolumeStack? stack, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle backBuffer, bool isFinal, Rect baseViewport, float nextResolutionScale, int nextMSAA,
        bool nextAttemptReduceSwitchRT, Camera baseCamera)
    {
        this.camera = camera;
        this.additionData = additionData;
        this.stack = stack;
        this.colorBuffer = colorBuffer;
        this.depthBuffer = depthBuffer;
        this.backBuffer = backBuffer;
        this.isFinal = isFinal;
        this.baseViewport = baseViewport;
        this.nextResolutionScale = nextResolutionScale;
        this.nextMSAA = nextMSAA;
        this.nextAttemptReduceSwitchRT = nextAttemptReduceSwitchRT;
        this.baseCamera = baseCamera;
    }
}
