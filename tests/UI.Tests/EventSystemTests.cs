/*
 * Tests how injected mouse, wheel and key events become UI events: which graphic takes a hit, and
 * in what order clicks, drags, selection changes and scrolling reach the controls. Each test
 * builds its own UiWorld and canvases and runs a frame before it sends input or raycasts. Input
 * goes through Pointer or Sdl into world frames, while the hit tests ask EventSystem.Current
 * directly. Results are read from listeners, EventRecorder logs or the controls' own state.
 * Positions are pixels from the lower left, except in raw Sdl events, whose y counts down from the
 * top.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Demo;
using SDL;

namespace UI.Tests;

[Collection(UiCollection.Name)]
public sealed class EventSystemTests
{
    [Fact]
    public void Injected_click_on_the_dialog_button_runs_its_handler_once()
    {
        using var world = new UiWorld();
        var canvas = DialogDemo.Build(SceneLoader.ActiveScene, autoScroll: false);
        world.Frame();
        var confirm = canvas.Transform.Find("Dialog/ConfirmButton")!.SceneObject;
        var cancel = canvas.Transform.Find("Dialog/CancelButton")!.SceneObject;
        var confirmed = 0;
        var cancelled = 0;
        confirm.GetComponent<Button>()!.OnClick.AddListener(() => confirmed++);
        cancel.GetComponent<Button>()!.OnClick.AddListener(() => cancelled++);

        Pointer.Click(world, UiBuilder.ScreenCentre((RectTransform)confirm.Transform));

        Assert.Equal(1, confirmed);
        Assert.Equal(0, cancelled);
        // The demo's own driver counts the same click, so the listeners added here run beside its
        // handler and do not replace it.
        Assert.Equal(1, canvas.GetComponent<DialogDemoDriver>()!.Clicks);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Press_and_release_in_one_frame_still_clicks_and_a_release_elsewhere_does_not()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var button = UiBuilder.Button(canvas.Transform, "B", new Vector2(100, 100), new Vector2(80, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Frame();

        // Move, press and release arrive in one frame, so the events must be handled one by one in
        // order; looking just at the button's state at the end of the frame would miss the press.
        world.Frame(Sdl.Motion(100, Screen.Height - 100), Sdl.Button(true, 100, Screen.Height - 100), Sdl.Button(false, 100, Screen.Height - 100));
        Assert.Equal(1, clicks);

        // No motion is sent, so the pointer still rests on the button from the last frame. The
        // release then comes at (300, 300), outside the button's 60 to 140 by 80 to 120, and must
        // not count as a click.
        world.Frame(Sdl.Button(true, 100, Screen.Height - 100));
        world.Frame(Sdl.Motion(300, Screen.Height - 300), Sdl.Button(false, 300, Screen.Height - 300));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(5, 1, "Low")]
    [InlineData(1, 5, "High")]
    [InlineData(2, 2, "High")]
    public void The_canvas_with_the_higher_sorting_order_takes_the_hit(int lowOrder, int highOrder, string expected)
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        // "Low" is made first; with equal orders the later canvas draws (and is hit) on top.
        var low = UiBuilder.OverlayCanvas("Low", lowOrder);
        var high = UiBuilder.OverlayCanvas("High", highOrder);
        var hits = new List<string>();
        UiBuilder.Button(low.Transform, "LowButton", new Vector2(200, 150), new Vector2(200, 200)).OnClick.AddListener(() => hits.Add("Low"));
        UiBuilder.Button(high.Transform, "HighButton", new Vector2(220, 160), new Vector2(200, 200)).OnClick.AddListener(() => hits.Add("High"));
        world.Frame();

        // Low covers x 100 to 300 and y 50 to 250, High x 120 to 320 and y 60 to 260, so this
        // point lies in both.
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(210, 155) };
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(data, results);
        // RaycastAll reports the covered button too, with the topmost first; the order decides the
        // case, not the count.
        Assert.Equal(2, results.Count);
        Assert.Equal(expected + "Button", results[0].SceneObject!.Name);

        // The lower button is under the pointer as well, yet just the top one may run its handler.
        Pointer.Click(world, new Vector2(210, 155));
        Assert.Equal([expected], hits);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_and_hits_by_its_own_order()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var root = UiBuilder.OverlayCanvas("Root", 10);
        var other = UiBuilder.OverlayCanvas("Other", 20);
        var popup = UiBuilder.Rect(root.Transform, "Popup", new Vector2(100, 100), new Vector2(100, 100));
        var nested = popup.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 30;
        popup.SceneObject.AddComponent<GraphicRaycaster>();
        // The position is relative to the popup, whose centre this is, so the image lands on (100,
        // 100) and covers the same area as OtherImage.
        UiBuilder.Image(popup, "PopupImage", new Vector2(50, 50), new Vector2(100, 100));
        UiBuilder.Image(other.Transform, "OtherImage", new Vector2(100, 100), new Vector2(100, 100));
        world.Frame();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(100, 100) }, results);
        // The popup's own 30 beats Other's 20, although its root canvas has 10.
        Assert.Equal(["PopupImage", "OtherImage"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal(30, results[0].SortingOrder);

        // Without the override the popup sorts with its root at 10 and falls below Other at 20;
        // SortingOrder stays 30 but no longer counts.
        nested.OverrideSorting = false;
        world.Frame();
        // The list still holds the first two hits, and the check below expects two names, so
        // RaycastAll must replace the contents and not append.
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(100, 100) }, results);
        Assert.Equal(["OtherImage", "PopupImage"], results.Select(r => r.SceneObject!.Name));
    }

    [Fact]
    public void Hidden_by_a_mask_inactive_or_not_a_raycast_target_means_no_hit()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var viewport = UiBuilder.Rect(canvas.Transform, "Viewport", new Vector2(100, 100), new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The lower half of it lies outside the mask.
        UiBuilder.Image(viewport, "Clipped", new Vector2(50, 0), new Vector2(100, 100));
        var ghost = UiBuilder.Image(canvas.Transform, "Ghost", new Vector2(300, 100), new Vector2(50, 50));
        ghost.RaycastTarget = false;
        var hidden = UiBuilder.Image(canvas.Transform, "Hidden", new Vector2(400, 100), new Vector2(50, 50));
        hidden.SceneObject.SetActive(false);
        world.Frame();

        // Gives the name of the topmost hit at a screen point, or null when nothing is hit.
        string? Hit(float x, float y)
        {
            var results = new List<RaycastResult>();
            EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(x, y) }, results);
            return results.Count > 0 ? results[0].SceneObject!.Name : null;
        }

        // The mask covers x and y from 50 to 150, and the image x 50 to 150 and y 0 to 100. So
        // (90, 75) is inside both, while (90, 30) is inside the image but below the mask.
        Assert.Equal("Clipped", Hit(90, 75));
        Assert.Null(Hit(90, 30));
        Assert.Null(Hit(300, 100));
        Assert.Null(Hit(400, 100));
    }

    [Fact]
    public void A_drag_sends_potential_begin_drag_end_and_drop_and_no_click()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var source = UiBuilder.Image(canvas.Transform, "Source", new Vector2(100, 100), new Vector2(80, 80)).SceneObject.AddComponent<EventRecorder>();
        var target = UiBuilder.Image(canvas.Transform, "Target", new Vector2(300, 100), new Vector2(80, 80)).SceneObject.AddComponent<EventRecorder>();
        world.Frame();

        // With four steps the pointer goes to x 150, 200, 250 and 300. The source ends at 140, so
        // the first step already leaves it, and Exit comes before BeginDrag. The target starts at
        // 260, so it is entered on the last step.
        Pointer.Drag(world, new Vector2(100, 100), new Vector2(300, 100));

        Assert.Equal(["Enter", "Down", "PotentialDrag", "Exit", "BeginDrag", "Drag", "Up", "EndDrag"], source.Collapsed());
        // The target gets no Up or Click: the release belongs to the object that was pressed, and
        // the target hears just the drop.
        Assert.Equal(["Enter", "Drop"], target.Events);

        source.Events.Clear();
        target.Events.Clear();
        Pointer.Click(world, new Vector2(100, 100));
        // The pointer was left over the target by the drag, so moving back to the source first
        // sends this Exit.
        Assert.Equal(["Exit"], target.Events);
        Assert.Equal(["Enter", "Down", "PotentialDrag", "Up", "Click"], source.Events);
    }

    [Fact]
    public void A_move_below_the_drag_threshold_still_clicks()
    {
        using var world = new UiWorld();
        UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var recorder = UiBuilder.Image(canvas.Transform, "Source", new Vector2(100, 100), new Vector2(80, 80)).SceneObject.AddComponent<EventRecorder>();
        world.Frame();

        // The move is 5 across and 3 up, about 5.8 pixels, and stays on the image. It must not
        // begin a drag, because a drag would cancel the click.
        Pointer.Drag(world, new Vector2(100, 100), new Vector2(105, 103), steps: 2);

        Assert.Equal(["Enter", "Down", "PotentialDrag", "Up", "Click"], recorder.Events);
    }

    [Fact]
    public void Keyboard_navigation_moves_the_selection_and_submits_and_cancels_on_the_selected_control()
    {
        using var world = new UiWorld();
        var es = UiBuilder.EventSystem();
        var canvas = UiBuilder.OverlayCanvas();
        var left = UiBuilder.Button(canvas.Transform, "Left", new Vector2(100, 100), new Vector2(80, 40));
        var right = UiBuilder.Button(canvas.Transform, "Right", new Vector2(300, 100), new Vector2(80, 40));
        var below = UiBuilder.Button(canvas.Transform, "Below", new Vector2(100, 20), new Vector2(80, 30));
        var l = left.SceneObject.AddComponent<EventRecorder>();
        var r = right.SceneObject.AddComponent<EventRecorder>();
        var clicks = new List<string>();
        right.OnClick.AddListener(() => clicks.Add("Right"));
        world.Frame();
        // Navigation starts from the selected object, so one must be set before the arrow key;
        // this also puts the first "Select" into the left log.
        es.SetSelectedObject(left.SceneObject);

        world.Frame(Sdl.Key(SDL_Keycode.SDLK_RIGHT, true));
        // Each key is released in the frame that presses the next one, so no two are held together
        // after a frame.
        world.Frame(Sdl.Key(SDL_Keycode.SDLK_RIGHT, false), Sdl.Key(SDL_Keycode.SDLK_RETURN, true));
        world.Frame(Sdl.Key(SDL_Keycode.SDLK_RETURN, false), Sdl.Key(SDL_Keycode.SDLK_ESCAPE, true));

        // The button moves the selection before the recorder beside it hears the move.
        Assert.Equal(["Select", "Deselect", "Move:Right"], l.Events);
        // The right button has no Move entry, since the move was sent to the control selected at
        // the time. Submit also runs its OnClick, and Cancel leaves it selected, as checked below.
        Assert.Equal(["Select", "Submit", "Cancel"], r.Events);
        Assert.Equal(["Right"], clicks);
        Assert.Same(right.SceneObject, es.CurrentSelectedObject);
        // Below sits straight under Left at x 100, so the search by position finds it without an
        // explicit link.
        Assert.Same(below, left.FindSelectableOnDown());
        Assert.Equal(SelectionState.Selected, right.CurrentState);
    }

    [Fact]
    public void The_wheel_scrolls_the_scroll_view_under_the_pointer_within_its_content()
    {
        using var world = new UiWorld();
        var canvas = DialogDemo.Build(SceneLoader.ActiveScene, autoScroll: false);
        world.Frame();
        var view = (RectTransform)canvas.Transform.Find("Dialog/Message")!;
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        // 1 is the top of the content and 0 its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var (x, y) = UiWorld.ToWindow(UiBuilder.ScreenCentre(view));

        // The wheel event carries no position here, so the pointer must be moved over the view
        // first.
        world.Frame(Sdl.Motion(x, y));
        world.Frame(Sdl.Wheel(-1));
        var afterOne = scroll.VerticalNormalizedPosition;
        // Many more notches than the content needs: the position must stop at 0 and not run past
        // the end.
        for (var i = 0; i < 50; i++)
            world.Frame(Sdl.Wheel(-1));

        Assert.InRange(afterOne, 0.01f, 0.99f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.Enabled = false;
        // This turns the wheel the other way, which would lift the position off 0 if the disabled
        // view still listened; another downward notch would prove nothing.
        world.Frame(Sdl.Wheel(3));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}
