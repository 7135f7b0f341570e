/*
 * Checks that a camera-space canvas reaches the screen through the ordinary renderer path, as
 * transparent renderers on its layer with the default unlit tag. The test installs TransparentOnly
 * as the current pipeline, renders a red image over black offscreen, and reads a pixel back from
 * the centre. Cases varies the layer mask and the tag, and the pixel is red just where both let
 * the canvas through.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Engine.UI;

namespace UI.Tests;

[Collection(UiCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class CanvasRendererTests
{
    /// <summary>Clears, then draws only the transparent untagged renderers; no camera events, so nothing else draws the UI.</summary>
    private sealed class TransparentOnly(int layerMask, ShaderTagId tag) : RenderPipelineBase
    {
        private readonly DrawSettings _settings = new(tag, SortingCriteria.CommonTransparent);

        public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                context.SetupCameraProperties(camera);
                context.ClearForCamera(camera);
                // Cull can yield null; that camera then keeps its cleared background.
                if (context.Cull(camera) is { } cull)
                    context.DrawRenderers(cull, _settings, new FilterSettings(RenderQueueRange.Transparent, layerMask));
            }
        }
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "all layers, untagged", true },
        { "UI layer left out", false },
        { "another tag", false },
    };

    [GpuTheory]
    [MemberData(nameof(Cases))]
    public void Camera_canvases_are_drawn_as_transparent_untagged_renderers_of_their_layer(string setup, bool drawn)
    {
        using var world = new UiWorld(HostMode.Offscreen, 160, 90);
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var canvas = UiBuilder.OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        UiBuilder.Image(canvas.Transform, "Red", new Vector2(80, 45), new Vector2(40, 30), new Color(1, 0, 0, 1));
        // -1 has every bit set and so admits each layer; the complement clears just the bit of the
        // UI layer.
        var mask = setup == "UI layer left out" ? ~(1 << Layers.NameToLayer("UI")) : -1;
        RenderPipelineManager.Current = new TransparentOnly(mask, setup == "another tag" ? "Forward" : ShaderTagId.SRPDefaultUnlit);

        world.Frames(2);

        Assert.Empty(world.Log.Errors);
        var rgb = world.Host.ReadFramePixels(out var w, out var h);
        // The image is centred on (80, 45) in a 160 by 90 frame, so this pixel falls inside it
        // whether rows count from the top or the bottom. Undrawn, it keeps the black of the clear.
        var centre = new Picture(w, h, rgb)[80, 45];
        Assert.Equal(drawn, centre.R > 200 && centre.G < 40);
    }
}
