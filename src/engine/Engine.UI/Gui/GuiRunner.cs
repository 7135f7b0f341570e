/*
 * Drives the immediate-mode GUI from a hidden persistent object and draws its result as an
 * overlay. Ensure adds the overlay and creates the object if needed; the object's LateUpdate runs
 * the GUI frame, and GuiOverlay draws the recorded layers, base first and windows above it in list
 * order.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Runs the immediate-mode GUI once per frame, after every LateUpdate it can (it runs in its own LateUpdate on a
/// hidden persistent object), and draws what it recorded over everything else.
/// </summary>
internal sealed class GuiRunner : Behaviour
{
    private static GuiRunner? s_instance;
    private static readonly GuiOverlay s_overlay = new();

    public static void Ensure()
    {
        EnsureOverlay();
        // A runner that was destroyed, or that belongs to an earlier persistent scene, does not
        // count and is replaced.
        if (s_instance.IsAlive() && ReferenceEquals(s_instance.SceneObject.Scene, SceneLoader.PersistentScene))
            return;
        // No object is created while a prototype is being built; a later Ensure call has to do it.
        if (World.Current.IsBuildingPrototype)
            return;
        var obj = new SceneObject("GuiRunner") { HideInHierarchy = true };
        obj.MarkPersistent();
        s_instance = obj.AddComponent<GuiRunner>();
    }

    public static void EnsureOverlay() => RenderPipelineManager.AddOverlay(s_overlay);

    /// <summary>
    /// Forgets the runner without destroying it, so the next Ensure starts afresh.
    /// </summary>
    internal static void Reset()
    {
        s_instance = null;
        RenderPipelineManager.RemoveOverlay(s_overlay);
    }

    protected override void LateUpdate() => Gui.RunFrame();

    private sealed class GuiOverlay : IOverlayDrawer
    {
        // Over the canvases.
        public int OverlayOrder => 1_000_000;

        public void DrawOverlay(RenderContext context)
        {
            if (Gui.BaseLayer.VertexCount == 0 && Gui.WindowLayers.Count == 0)
                return;
            var device = context.Device;
            var renderer = UiRendering.Renderer;
            if (!renderer.Prepare(device))
                return;
            // A screen size of zero becomes 1, which keeps the projection finite.
            var w = Math.Max(1, device.ScreenWidth);
            var h = Math.Max(1, device.ScreenHeight);
            device.SetRenderTargetToScreen();
            device.SetViewport(0, 0, w, h);
            context.SetViewProjection(Matrix4x4.Identity, UiRendering.ScreenProjection(w, h));
            UiRendering.SetSrgbKeyword(device);
            renderer.Draw(device, Gui.BaseLayer, Matrix4x4.Identity);
            foreach (var layer in Gui.WindowLayers)
                renderer.Draw(device, layer, Matrix4x4.Identity);
        }
    }
}
