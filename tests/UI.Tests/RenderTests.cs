/*
 * Renders the demo dialog offscreen and compares the frame with stored pictures, once alone and
 * once with an immediate mode panel on top. Each test builds its scene in a 640 by 360 UiWorld,
 * runs three frames, reads the pixels through Capture, and checks the engine log before the
 * picture.
 */
using Engine;
using Engine.Host;
using Engine.UI;
using Engine.UI.Demo;

namespace UI.Tests;

[Collection(UiCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class RenderTests
{
    private sealed class DiagnosticPanel : GuiBehaviour
    {
        public override void OnGUI()
        {
            // The tint is shared GUI state, so it is set back to white before the window is drawn;
            // otherwise the red would carry over.
            Gui.ContentColor = new Color(1, 0, 0, 1);
            Gui.Toggle(new Rect(10, 10, 160, 30), true, "Is Open UI Debug");
            Gui.ContentColor = Color.White;
            Gui.Window(7, new Rect(330, 40, 290, 130), _ =>
            {
                // Begin and End must stay paired around the window's content.
                GuiLayout.BeginVerticalBox();
                GuiLayout.Label("运行时信息 : 正常");
                GuiLayout.Button("关闭调试窗口");
                GuiLayout.EndVertical();
            }, "AB Debug View");
        }
    }

    private static Picture Capture(UiWorld world)
    {
        var rgb = world.Host.ReadFramePixels(out var w, out var h);
        return new Picture(w, h, rgb);
    }

    [GpuFact]
    public void The_dialog_matches_its_reference_picture()
    {
        using var world = new UiWorld(HostMode.Offscreen, 640, 360);
        DialogDemo.Build(SceneLoader.ActiveScene, autoScroll: false);
        world.Frames(3);

        var picture = Capture(world);

        Assert.Empty(world.Log.Errors);
        // The title bar's colour, drawn through linear shading and written back as sRGB.
        var (r, g, b) = picture[150, 85];
        // Each channel may differ by 6, so red, 0xD9 or 217, passes from 211 to 223.
        Assert.InRange(r, 0xD9 - 6, 0xD9 + 6);
        Assert.InRange(g, 0xA2 - 6, 0xA2 + 6);
        Assert.InRange(b, 0x5B - 6, 0x5B + 6);
        picture.AssertMatchesReference("dialog");
    }

    [GpuFact]
    public void The_immediate_mode_gui_draws_over_the_canvases()
    {
        using var world = new UiWorld(HostMode.Offscreen, 640, 360);
        DialogDemo.Build(SceneLoader.ActiveScene, autoScroll: false);
        new SceneObject("Panel").AddComponent<DiagnosticPanel>();
        world.Frames(3);

        var picture = Capture(world);

        Assert.Empty(world.Log.Errors);
        picture.AssertMatchesReference("gui");
    }
}
