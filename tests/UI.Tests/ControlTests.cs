/*
 * Drives single controls with injected input and checks the state they end in: a slider, grouped
 * toggles, a text field, the back key and a canvas placed in front of a camera. Each test makes
 * its own UiWorld, builds the controls and runs one frame before the first input. Events then go
 * in through Pointer or Sdl, a world frame at a time. BackWatcher polls the back key from Update,
 * beside the control that receives the cancel event.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using SDL;

namespace UI.Tests;

[Collection(UiCollection.Name)]
public sealed class ControlTests
{
    [Fact]
    public void Slider_follows_the_pointer_and_toggles_in_a_group_keep_one_on()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var track = UiBuilder.Image(canvas.Transform, "Slider", new Vector2(200, 100), new Vector2(200, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = UiBuilder.Rect(track.RectTransform!, "Fill", Vector2.Zero, Vector2.Zero);
        fill.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = UiBuilder.Image(canvas.Transform, "A", new Vector2(100, 200), new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        var b = UiBuilder.Image(canvas.Transform, "B", new Vector2(200, 200), new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        world.Frame();

        // The track is 200 wide and centred on x 200, so it runs from 100 to 300; a press at 150
        // gives (150 - 100) / 200 = 0.25.
        Pointer.Click(world, new Vector2(150, 100));
        Assert.Equal(0.25f, slider.Value, 2);
        // The drag ends 100 pixels past the right end, so the value must be clamped to 1, and the
        // fill's right anchor and the last reported value must agree with it.
        Pointer.Drag(world, new Vector2(150, 100), new Vector2(400, 100));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal(1f, values[^1]);

        Pointer.Click(world, new Vector2(200, 200));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Clicking the toggle that is already on must not turn it off, or the group would be left
        // with none on.
        Pointer.Click(world, new Vector2(200, 200));
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Input_field_takes_typed_text_backspace_and_submits_on_return()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var box = UiBuilder.Image(canvas.Transform, "Field", new Vector2(200, 100), new Vector2(200, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        var textRt = UiBuilder.Rect(box.RectTransform!, "Text", new Vector2(100, 20), new Vector2(190, 36));
        field.TextComponent = textRt.SceneObject.AddComponent<Text>();
        field.CharacterLimit = 8;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        world.Frame();

        Pointer.Click(world, new Vector2(200, 100));
        Assert.True(field.IsFocused);
        world.Frame(Sdl.Text("玩家"));
        // The limit counts the two characters already there: 6 of these 10 still fit, which leaves
        // "玩家<b>123", and the backspace then removes the 3.
        world.Frame(Sdl.Text("<b>1234567"));
        world.Frame(Sdl.Key(SDL_Keycode.SDLK_BACKSPACE, true));
        world.Frame(Sdl.Key(SDL_Keycode.SDLK_BACKSPACE, false), Sdl.Key(SDL_Keycode.SDLK_RETURN, true));

        // Eight characters at most, then one taken back.
        Assert.Equal("玩家<b>12", field.Value);
        // One entry means Return submitted once, with the text as it was after the backspace; it
        // also gives up the focus.
        Assert.Equal(["玩家<b>12"], submitted);
        Assert.False(field.IsFocused);
        // Shown as typed: rich-text tags in input are text.
        Assert.Equal("玩家<b>12", field.TextComponent.Layout.PlainText);
    }

    [Fact]
    public void The_back_key_is_taken_once_and_cancels_the_selected_control()
    {
        using var world = new UiWorld();
        var es = UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var button = UiBuilder.Button(canvas.Transform, "B", new Vector2(100, 100), new Vector2(80, 40));
        var recorder = button.SceneObject.AddComponent<EventRecorder>();
        var watcher = new SceneObject("Back").AddComponent<BackWatcher>();
        world.Frame();
        es.SetSelectedObject(button.SceneObject);

        world.Frame(Sdl.Key(SDL_Keycode.SDLK_ESCAPE, true));

        // The first TryUse takes the press and the second, in the same Update, finds it used. The
        // selected button still gets its Cancel, so taking the key does not hide it from the event
        // system.
        Assert.Equal([true, false], watcher.Taken);
        Assert.Contains("Cancel", recorder.Events);
    }

    private sealed class BackWatcher : Behaviour
    {
        public List<bool> Taken { get; } = new();

        protected override void Update()
        {
            // Frames without key events add nothing, so the frame run before the key press leaves
            // Taken empty.
            if (Input.KeyEvents.Count == 0)
                return;
            Taken.Add(BackKey.TryUse());
            Taken.Add(BackKey.TryUse());
        }
    }

    [Fact]
    public void A_camera_canvas_sits_in_front_of_its_camera_and_takes_clicks_at_screen_points()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var cameraObject = new SceneObject("UICamera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(10, 0, -5);
        var canvas = UiBuilder.OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 50;
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Upper right quarter of the reference canvas.
        var button = UiBuilder.Button(canvas.Transform, "B", new Vector2(960, 540), new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Frame();

        var rt = (RectTransform)canvas.Transform;
        Assert.Equal(new Vector2(1280, 720), rt.Size);
        // The canvas is centred on the camera's x and y and lies PlaneDistance ahead of it: z = -5
        // + 50 = 45.
        Assert.Equal(new Vector3(10, 0, 45), rt.Position);
        // Screen points as the camera sees them (its viewport, which headless is its default size).
        var view = camera.PixelRect;
        // The button's centre is at 960 / 1280 = 0.75 and 540 / 720 = 0.75 of the canvas, so the
        // same fractions of the viewport reach it.
        Pointer.Click(world, new Vector2(view.Width * 0.75f, view.Height * 0.75f));
        Assert.Equal(1, clicks);
        // A quarter across is x 320 on the canvas, left of the button's span of 860 to 1060, so
        // the count stays at 1.
        Pointer.Click(world, new Vector2(view.Width * 0.25f, view.Height * 0.75f));
        Assert.Equal(1, clicks);
    }
}
