/*
 * Provides the scene-view hooks of a renderer, of which only the depth copy adds a graph pass.
 * RenderSceneViewPass forwards to CopyDepthPass for scene-view cameras and does nothing for
 * others.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Scene-view support of authoring tools: gizmos and wire overlays are theirs, so only the depth copy remains.</summary>
public static class EditorPass
{
    public readonly record struct GismosPassOutput(TextureHandle destBuffer);

    public readonly record struct WireOverlayPassOutput(TextureHandle destBuffer);

    /// <summary>
    /// Adds no pass and returns the colour handle unchanged, so callers can chain the result as
    /// they would a real pass output.
    /// </summary>
    public static TextureHandle RenderGizmos(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer, int gizmoSubset) => colorBuffer;

    public static TextureHandle RenderWireOverlay(RenderGraph renderGraph, Camera camera, TextureHandle colorBuffer) => colorBuffer;

    /// <summary>
    /// Treats the depth buffer as single-sampled; a multisampled one needs the overload with msaa.
    /// </summary>
    public static void RenderSceneViewPass(RenderGraph renderGraph, Camera camera, TextureHandle backBuffer, TextureHandle depthBuffer, Material? copyDeptyMat) =>
        RenderSceneViewPass(renderGraph, camera, backBuffer, depthBuffer, copyDeptyMat, 1);

    public static void RenderSceneViewPass(RenderGraph renderGraph, Camera camera, TextureHandle backBuffer, TextureHandle depthBuffer, Material? copyDeptyMat, int msaa)
    {
        if (camera.CameraType == CameraType.SceneView)
            CopyDepthPass.Add("Scene View Copy Depth", renderGraph, depthBuffer, backBuffer, copyDeptyMat, msaa);
    }
}
