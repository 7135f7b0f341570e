using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Puts the UI into the frame: overlay canvases (and the immediate-mode GUI) through the pipeline's overlay hook,
/// camera canvases when their camera has drawn.
/// </summary>
internal static class UiRendering
{
    private static readonly UiRenderer s_renderer = new();
    private static readonly CanvasOverlay s_overlay = new();
    private static readonly List<CanvasDrawUnit> s_units = new();
    private static readonly Dictionary<Camera, int> s_cameraDrawn = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Camera, int> s_drawnAsRenderers = new(ReferenceEqualityComparer.Instance);
    private static readonly CanvasRenderers s_canvasRenderers = new();
    private static readonly Action<RenderContext, Camera> s_onCameraEnd = OnCameraEnd;

    public static UiRenderer Renderer => s_renderer;

    public static void EnsureInstalled()
    {
        RenderPipelineManager.AddOverlay(s_overlay);
        RenderPipelineManager.CanvasDrawer = s_canvasRenderers;
        GuiRunner.EnsureOverlay();
    }

    internal static void Reset()
    {
        RenderPipelineManager.RemoveOverlay(s_overlay);
        RenderPipelineManager.EndCameraRendering -= s_onCameraEnd;
        if (ReferenceEquals(RenderPipelineManager.CanvasDrawer, s_canvasRenderers))
            RenderPipelineManager.CanvasDrawer = null;
        s_cameraDrawn.Clear();
        s_drawnAsRenderers.Clear();
        s_units.Clear();
    }

    private static void OnCameraEnd(RenderContext context, Camera camera)
    {
        s_cameraDrawn[camera] = RenderPipelineManager.FrameCount;
        // Canvases the pipeline drew with its transparent renderers are not drawn again over the finished camera.
        if (s_drawnAsRenderers.TryGetValue(camera, out var f) && f == RenderPipelineManager.FrameCount)
            return;
        DrawCameraCanvases(context, camera);
    }

    /// <summary>A camera's canvases drawn inside its transparent pass, into whatever that pass draws into.</summary>
    private sealed class CanvasRenderers : ICanvasDrawer
    {
        public void DrawCanvases(RenderContext context, Camera camera, int layerMask)
        {
            Canvas.CollectUnits(s_units, CanvasRenderMode.ScreenSpaceCamera, camera);
            s_drawnAsRenderers[camera] = RenderPipelineManager.FrameCount;
            if (s_units.Count == 0)
                return;
            var device = context.Device;
            if (!s_renderer.Prepare(device))
                return;
            context.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            SetSrgbKeyword(device);
            foreach (var unit in s_units)
            {
                if ((layerMask & (1 << (unit.Root.SceneObject.Layer & 31))) != 0)
                    s_renderer.Draw(device, unit, unit.Root.Transform.LocalToWorldMatrix);
            }
        }
    }

    private static void DrawCameraCanvases(RenderContext context, Camera camera)
    {
        Canvas.CollectUnits(s_units, CanvasRenderMode.ScreenSpaceCamera, camera);
        if (s_units.Count == 0)
            return;
        var device = context.Device;
        if (!s_renderer.Prepare(device))
            return;
        var target = camera.TargetTexture is { } t && t.IsAlive() ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.Screen;
        device.SetRenderTarget(target);
        device.SetViewport(camera.PixelRect);
        context.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        SetSrgbKeyword(device);
        foreach (var unit in s_units)
            s_renderer.Draw(device, unit, unit.Root.Transform.LocalToWorldMatrix);
    }

    internal static void SetSrgbKeyword(GraphicsDevice device)
    {
        // The device keeps sRGB writes on and counts on them; raw GL elsewhere (the host's screen clear does it
        // for a moment) may turn them off, so they go back on before the UI draws.
        device.Gl.Enable(Silk.NET.OpenGL.EnableCap.FramebufferSrgb);
        Shader.SetKeyword(ShaderKeywords.LinearToSrgb, GraphicsSettings.ColorSpace == ColorSpace.Linear && !device.CurrentTargetIsSrgb);
    }

    /// <summary>An orthographic projection of screen pixels (origin lower left).</summary>
    internal static Matrix4x4 ScreenProjection(float width, float height) =>
        new(2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, -0.001f, 0,
            -1f, -1f, 0, 1f);

    private sealed class CanvasOverlay : IOverlayDrawer
    {
        public int OverlayOrder => 0;

        public void DrawOverlay(RenderContext context)
        {
            var device = context.Device;
            var frame = RenderPipelineManager.FrameCount;
            // Camera canvases whose camera drew without our handler (the hook was reset) draw now, and the
            // handler goes back on.
            var missed = false;
            foreach (var c in Canvas.AllCanvases)
            {
                if (c.IsRootCanvas && c.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera && c.WorldCamera is { } cam
                    && (!s_cameraDrawn.TryGetValue(cam, out var f) || f != frame))
                {
                    missed = true;
                    break;
                }
            }
            if (missed)
            {
                RenderPipelineManager.EndCameraRendering -= s_onCameraEnd;
                RenderPipelineManager.EndCameraRendering += s_onCameraEnd;
                foreach (var cam in Camera.AllCameras)
                {
                    if (cam.IsActiveAndEnabled && (!s_cameraDrawn.TryGetValue(cam, out var f) || f != frame))
                    {
                        s_cameraDrawn[cam] = frame;
                        DrawCameraCanvases(context, cam);
                    }
                }
                device.SetRenderTargetToScreen();
            }
            Canvas.CollectUnits(s_units, CanvasRenderMode.ScreenSpaceOverlay, null);
            if (s_units.Count == 0)
                return;
            if (!s_renderer.Prepare(device))
                return;
            var w = Math.Max(1, device.ScreenWidth);
            var h = Math.Max(1, device.ScreenHeight);
            device.SetViewport(0, 0, w, h);
            context.SetViewProjection(Matrix4x4.Identity, ScreenProjection(w, h));
            SetSrgbKeyword(device);
            foreach (var unit in s_units)
                s_renderer.Draw(device, unit, unit.Root.Transform.LocalToWorldMatrix);
        }
    }
}
