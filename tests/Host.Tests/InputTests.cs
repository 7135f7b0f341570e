/*
 * Feeds scripted SDL events to a headless host one frame at a time and checks what the static
 * Input and BackKey readers report after each frame. Every test builds its own fixture, and each
 * call to Frame starts a new input frame, so edges, text and wheel movement must be read before
 * the next call. Touch results are turned into short strings by Describe, which lets a whole
 * gesture be compared frame by frame.
 */
using System.Numerics;
using Engine;
using Engine.Host;
using SDL;

namespace Host.Tests;

/// <summary>Keyboard, mouse, text and touch state as components read it, fed by injected SDL events (headless, 320×200).</summary>
[Collection(HostCollection.Name)]
public sealed class InputTests
{
    /// <summary>
    /// The fixture's default height. SDL measures y from the top and Input from the bottom, so an
    /// event at y = 20 is expected at 200 - 20 = 180.
    /// </summary>
    private const int H = 200;

    [Fact]
    public void Keys_are_down_held_and_up_in_the_right_frames()
    {
        using var f = new HostFixture(HostMode.Headless);
        f.Frame(Sdl.Key(KeyCode.A, down: true));
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.True(Input.AnyKeyDown);

        // Held, with auto-repeat: no second "down".
        f.Frame(Sdl.Key(KeyCode.A, down: true, repeat: true));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));

        f.Frame(Sdl.Key(KeyCode.A, down: false));
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.A));

        // Tapped within one frame: both edges show, nothing stays held.
        f.Frame(Sdl.Key(KeyCode.Space, down: true), Sdl.Key(KeyCode.Space, down: false));
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        // A frame without events: the key-up edge from the tap has to be gone, since edges last
        // one frame.
        f.Frame();
        Assert.False(Input.GetKeyUp(KeyCode.Space) || Input.AnyKey);
    }

    [Fact]
    public void The_back_key_event_is_taken_once_per_frame()
    {
        using var f = new HostFixture(HostMode.Headless);
        f.Frame(Sdl.Key(KeyCode.Escape, down: true), Sdl.Key(KeyCode.UpArrow, down: true));
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.CurrentKeyEvent is { IsBackKey: true, IsDown: true });
        // Using an event takes it off the front of this frame's queue and returns true. With two
        // events queued, the third call below returns false.
        Assert.True(Input.UseKeyEvent());
        // The next reader sees the next event, never the back key again.
        Assert.Equal(KeyCode.UpArrow, Input.CurrentKeyEvent?.Key);
        Assert.True(Input.UseKeyEvent());
        Assert.Null(Input.CurrentKeyEvent);
        Assert.False(Input.UseKeyEvent());

        f.Frame();
        Assert.Null(Input.CurrentKeyEvent);
        Assert.False(Input.BackKeyDown);
    }

    // At a low frame rate a walking key let go and Escape pressed land in one frame; nobody takes the release.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_press_is_found_behind_a_key_let_go_in_the_same_frame(bool releaseFirst)
    {
        using var f = new HostFixture(HostMode.Headless);
        f.Frame(Sdl.Key(KeyCode.W, down: true));
        if (releaseFirst)
            f.Frame(Sdl.Key(KeyCode.W, down: false), Sdl.Key(KeyCode.Escape, down: true));
        else
            f.Frame(Sdl.Key(KeyCode.Escape, down: true), Sdl.Key(KeyCode.W, down: false));
        // BackKey looks past the front of the queue. With releaseFirst the W release comes before
        // Escape, and a reader that checked only the current event would miss the press.
        Assert.True(Engine.UI.BackKey.IsPressed);
        Assert.True(Engine.UI.BackKey.TryUse());
        // Taken once: a second reader this frame does not see it again, and the release is still there for others.
        Assert.False(Engine.UI.BackKey.TryUse());
        // Taking Escape must remove that event alone, whichever side of it the release stands on.
        Assert.Equal(KeyCode.W, Input.CurrentKeyEvent?.Key);
        // The release was left unused, and Escape is still physically down, yet neither makes the
        // press show again in the next frame.
        f.Frame();
        Assert.False(Engine.UI.BackKey.IsPressed);
    }

    [Fact]
    public void Text_mouse_and_wheel_use_pixels_from_the_lower_left()
    {
        using var f = new HostFixture(HostMode.Headless);
        // Backspace comes as a key event, not as text, but still adds '\b' to the input string
        // after the two text events, which are joined in order of arrival.
        f.Frame(Sdl.Text("你好"), Sdl.Text("a"), Sdl.Key(KeyCode.Backspace, down: true), Sdl.Motion(10, 20), Sdl.Wheel(0, 2));
        Assert.Equal("你好a\b", Input.InputString);
        Assert.Equal(new Vector2(10, H - 20), Input.MousePosition);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);

        f.Frame(Sdl.Button(3, down: true, 30, 50));
        // The numbering changes on the way in: SDL's button 3 is the right button, which Input
        // calls index 1.
        Assert.True(Input.GetMouseButtonDown(MouseButton.Right) && Input.GetMouseButton(1));
        Assert.Equal(new Vector2(30, H - 50), Input.MousePosition);
        // Only the left button plays a finger.
        Assert.Equal(0, Input.TouchCount);

        // An empty frame separates what lasts one frame (text, wheel, the button-down edge) from
        // what persists until a release (the held button).
        f.Frame();
        Assert.Equal("", Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
    }

    /// <summary>
    /// Each row holds a name, the events of each frame, and the Describe text expected after that
    /// frame; the last two must have equal lengths. Several moves in one frame add up: from (10,20)
    /// through (15,20) to (20,30) gives one Moved at 20,170 with delta 10,-10, as y is flipped.
    /// Finger positions are scaled first, so (0.5, 0.25) on 320×200 becomes x = 160, y = 200 - 50 =
    /// 150. A click within one frame is spread over two, so that Began and Ended can both be seen.
    /// </summary>
    public static TheoryData<string, SDL_Event[][], string[]> TouchScripts => new()
    {
        {
            "press, hold, drag, hold, release",
            [
                [Sdl.Button(1, true, 10, 20)],
                [],
                [Sdl.Motion(15, 20), Sdl.Motion(20, 30)],
                [],
                [Sdl.Button(1, false, 20, 30)],
                [],
            ],
            ["0:Began@10,180", "0:Stationary@10,180", "0:Moved@20,170 d10,-10", "0:Stationary@20,170", "0:Ended@20,170", "-"]
        },
        {
            "a click within one frame still begins before it ends",
            [[Sdl.Button(1, true, 5, 5), Sdl.Button(1, false, 5, 5)], [], []],
            ["0:Began@5,195", "0:Ended@5,195", "-"]
        },
        {
            "real fingers next to the mouse: ids after the mouse's 0, fractions of the screen",
            [
                [Sdl.Button(1, true, 0, 0), Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 77, 0.5f, 0.25f)],
                [Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 99, 0.25f, 0.5f), Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 77, 0.5f, 0.5f)],
                [Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 77, 0.5f, 0.5f), Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 99, 0.25f, 0.5f)],
                [],
            ],
            [
                "0:Began@0,200 1:Began@160,150",
                "0:Stationary@0,200 1:Moved@160,100 d0,-50 2:Began@80,100",
                "0:Stationary@0,200 1:Canceled@160,100 2:Ended@80,100",
                "0:Stationary@0,200",
            ]
        },
        {
            "the mouse the system makes from a finger is no second touch",
            [[Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, 0.5f, 0.5f), Sdl.Button(1, true, 160, 100, fromTouch: true)], []],
            ["1:Began@160,100", "1:Stationary@160,100"]
        },
        {
            "focus lost mid-drag cancels the finger and lets go of the button",
            [[Sdl.Button(1, true, 10, 10)], [Sdl.Motion(12, 10), Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST)], [Sdl.Motion(40, 40)]],
            ["0:Began@10,190", "0:Canceled@12,190 d2,0", "-"]
        },
    };

    [Theory]
    [MemberData(nameof(TouchScripts))]
    public void Mouse_and_fingers_make_touches_with_phases(string what, SDL_Event[][] frames, string[] expected)
    {
        using var f = new HostFixture(HostMode.Headless);
        // State carries over between the frames of a script, so one fixture serves the whole row
        // and the frames must run in order.
        for (var i = 0; i < frames.Length; i++)
        {
            f.Frame(frames[i]);
            Assert.True(expected[i] == Describe(), $"{what}, frame {i + 1}: expected '{expected[i]}', got '{Describe()}'");
        }
    }

    [Fact]
    public void Touch_emulation_can_be_switched_off()
    {
        using var f = new HostFixture(HostMode.Headless);
        // Set once the loop is running and before the press is posted, so the click in the next
        // frame still counts as a mouse button but makes no touch.
        Input.SimulateTouchWithMouse = false;
        f.Frame(Sdl.Button(1, true, 10, 10), Sdl.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 5, 0, 0));
        Assert.True(Input.GetMouseButtonDown(0));
        // The real finger takes id 0 when the mouse does not hold it.
        Assert.Equal("0:Began@0,200", Describe());
        // GetTouch takes an index into the current touches. With one touch present, 1 is already
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    /// <summary>
    /// Writes the touches as "id:phase@x,y", with " dx,dy" after a d only when the touch moved, and
    /// "-" when there are none. Sorting by finger id keeps the text independent of the order in
    /// which Input lists them, and coordinates are rounded to whole pixels.
    /// </summary>
    private static string Describe()
    {
        if (Input.TouchCount == 0)
            return "-";
        return string.Join(' ', Input.Touches.OrderBy(t => t.FingerId).Select(t =>
            $"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}" + (t.DeltaPosition == Vector2.Zero ? "" : $" d{t.DeltaPosition.X:0},{t.DeltaPosition.Y:0}")));
    }
}
