/*
 * Tests immediate-mode controls with raw SDL events in pixels from the top left. Panel draws one
 * of each control in OnGUI and keeps their state in its fields; the tests click, type and drag
 * through world frames and then read those fields. A frame runs before the first input in each
 * test. The layout numbers in OnGUI and the coordinates in the tests depend on each other, so they
 * must be changed together.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

[Collection(UiCollection.Name)]
public sealed class ImmediateGuiTests
{
    private sealed class Panel : GuiBehaviour
    {
        public int Clicks;
        public bool Flag;
        public string Typed = "";
        public float Value;
        public Rect Window = new(200, 100, 220, 160);
        public int WindowClicks;
        public int Selected;

        public override void OnGUI()
        {
            if (Gui.Button(new Rect(20, 20, 100, 30), "按钮"))
                Clicks++;
            // The control keeps no value itself: it takes the current one and returns the new one,
            // so the result must be stored back or the change is lost. The text field, slider,
            // window and grid work the same way.
            Flag = Gui.Toggle(new Rect(20, 60, 150, 30), Flag, "Is Show FPS");
            Typed = Gui.TextField(new Rect(20, 100, 150, 30), Typed);
            Value = Gui.HorizontalSlider(new Rect(20, 140, 100, 20), Value, 2f, 20f);
            Window = Gui.Window(1, Window, _ =>
            {
                GuiLayout.BeginVerticalBox();
                GuiLayout.Label("组件版本 : 1.0");
                if (GuiLayout.Button("关闭调试窗口", GuiLayout.Width(120)))
                    WindowClicks++;
                Selected = GuiLayout.SelectionGrid(Selected, ["ABInfo", "ABRequestInfo"], 2);
                GuiLayout.EndVertical();
                // Comes after the controls, so they get the first claim on a press and dragging
                // takes what is left. The oversized rectangle makes the whole window a handle.
                Gui.DragWindow(new Rect(0, 0, 10000, 10000));
            }, "AppUpdater Debug Window");
        }
    }

    /// <summary>
    /// Passes x and y on as they are, counted from the top, unlike Pointer.Click, which flips y.
    /// </summary>
    private static void Click(UiWorld world, float x, float y)
    {
        world.Frame(Sdl.Motion(x, y));
        world.Frame(Sdl.Button(true, x, y));
        world.Frame(Sdl.Button(false, x, y));
    }

    [Fact]
    public void Controls_answer_clicks_typing_and_drags_in_top_left_pixels()
    {
        using var world = new UiWorld();
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        world.Frame();

        Click(world, 60, 35);
        Click(world, 30, 75);
        // Gives the text field the keyboard; without this click the typed text would go nowhere.
        Click(world, 60, 115);
        world.Frame(Sdl.Text("ab"));
        world.Frame(Sdl.Text("中"));
        // The slider runs from x 20 to 120, so this is 0.75 of the way: 2 + 0.75 * 18 = 15.5.
        Click(world, 20 + 75, 150);
        Click(world, 500, 400);

        Assert.Equal(1, panel.Clicks);
        Assert.True(panel.Flag);
        Assert.Equal("ab中", panel.Typed);
        Assert.InRange(panel.Value, 15.4f, 15.6f);
        // A click elsewhere takes the keyboard away: typing goes nowhere.
        world.Frame(Sdl.Text("x"));
        Assert.Equal("ab中", panel.Typed);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_window_is_dragged_by_its_free_area_while_its_controls_keep_their_clicks()
    {
        using var world = new UiWorld();
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        world.Frames(3);

        world.Frame(Sdl.Motion(300, 110));
        world.Frame(Sdl.Button(true, 300, 110));
        world.Frame(Sdl.Motion(340, 150));
        world.Frame(Sdl.Motion(350, 170));
        world.Frame(Sdl.Button(false, 350, 170));
        // From press to release the pointer moved by (50, 60), so the window goes from (200, 100)
        // to (250, 160) with its size unchanged.
        Assert.Equal(new Rect(250, 160, 220, 160), panel.Window);

        // The window's button: the title is 22 high, the box pads by 4, the label takes a line.
        var buttonY = 160 + 22 + 4 + 4 + Gui.CalcHeight("组件版本 : 1.0", 200) + 4 + Gui.CalcSize("关闭调试窗口").Y / 2;
        Click(world, 250 + 4 + 4 + 30, buttonY);
        Assert.Equal(1, panel.WindowClicks);
        // A press on the button must not start a drag, and the click must not reach the panel's
        // own button.
        Assert.Equal(new Rect(250, 160, 220, 160), panel.Window);
        Assert.Equal(0, panel.Clicks);
    }

    [Fact]
    public void A_disabled_gui_behaviour_draws_and_handles_nothing()
    {
        using var world = new UiWorld();
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        world.Frame();
        panel.Enabled = false;
        Click(world, 60, 35);
        Assert.Equal(0, panel.Clicks);
        // No vertices shows that OnGUI's drawing is gone too, not just its input.
        Assert.Equal(0, Gui.BaseLayer.VertexCount);
    }
}
