/*
 * Draws and handles controls in the same call, with all state held in static fields. RunFrame
 * reads the input, finds the window under the mouse, runs the handlers, then drops closed windows
 * and finishes the draw units. A control takes an id from a running counter, shifts its rectangle
 * by the current offset, tries to claim the press, and adds quads to the layer on top of the
 * stack. Windows and scroll views change offset, clip and layer for the controls called inside
 * them and put them back at the end. Ids depend on call order, so a control keeps its press only
 * if the same id-taking calls come before it in the next frame.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// The immediate-mode GUI for diagnostic panels: controls drawn and handled in one call each frame from
/// <see cref="IGuiHandler.OnGUI"/>, in pixels with the origin at the top left of the screen, drawn over everything.
/// Windows can be dragged and stack by use; scroll views clip and scroll.
/// </summary>
public static class Gui
{
    private const float BarWidth = 12f;
    private static readonly List<IGuiHandler> s_handlers = new();
    // Handlers may register or leave while the frame runs them, so they run from a copy (reused, not reallocated).
    private static readonly List<IGuiHandler> s_running = new();
    /// <summary>
    /// Windows drawn in the last frame, by the caller's id. One id means one window: state, draw
    /// unit and stacking place are all found by it.
    /// </summary>
    private static readonly Dictionary<int, WindowState> s_windows = new();
    /// <summary>
    /// Window ids from back to front. The last one is on top, is hit first and is drawn last.
    /// </summary>
    private static readonly List<int> s_windowOrder = new();
    /// <summary>
    /// The offset and clip to return to, one entry for each open scroll view.
    /// </summary>
    private static readonly Stack<(Vector2 Offset, Rect Clip)> s_space = new();
    /// <summary>
    /// The bottom entry is the base layer and must stay there while handlers run, because drawing
    /// goes to the top entry without a check for an empty stack.
    /// </summary>
    private static readonly Stack<(CanvasDrawUnit Unit, int Window)> s_layers = new();
    /// <summary>
    /// The mouse position a held scroll bar was last moved to, by the bar's id.
    /// </summary>
    private static readonly Dictionary<int, Vector2> s_scrollDrag = new();
    /// <summary>
    /// Added to a control's rectangle to get screen pixels. Zero outside windows and scroll views.
    /// </summary>
    private static Vector2 s_offset;
    /// <summary>
    /// The visible area in screen pixels from the top left. It limits drawing and also the mouse,
    /// so the hidden part of a control cannot be pressed.
    /// </summary>
    private static Rect s_clip;
    private static int s_nextId;
    /// <summary>
    /// The control that took the last press, or 0 for none. It lasts until the end of the frame of
    /// the release, so a control sees its own release.
    /// </summary>
    private static int s_hot;
    /// <summary>
    /// The text field that has the keyboard, or 0 for none.
    /// </summary>
    private static int s_keyboard;
    /// <summary>
    /// The top-most window under the mouse, with -1 for none. It is compared with s_currentWindow,
    /// where -1 is the base layer, so -1 must not be used as a window id.
    /// </summary>
    private static int s_mouseWindow = -1;
    private static int s_currentWindow = -1;
    /// <summary>
    /// Set once a control has taken this frame's press, so overlapping controls cannot both react.
    /// </summary>
    private static bool s_downUsed;
    private static Vector2 s_mouse;
    private static Vector2 s_mouseDelta;
    private static Vector2 s_scroll;
    private static bool s_down;
    private static bool s_up;
    private static bool s_held;
    private static bool s_linear;
    private static float s_screenHeight;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tints every control.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tints texts (the terrain panel's red).</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>Tints control backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>When off, controls draw but do not react.</summary>
    public static bool Enabled { get; set; } = true;

    internal static CanvasDrawUnit BaseLayer { get; } = new();

    /// <summary>
    /// Rebuilt at the end of RunFrame from back to front, so it holds only windows drawn in that
    /// frame.
    /// </summary>
    internal static readonly List<CanvasDrawUnit> WindowLayers = new();

    /// <summary>
    /// A unit stays here when its window closes, and is used again if the same id comes back.
    /// </summary>
    private static readonly Dictionary<int, CanvasDrawUnit> s_windowUnits = new();

    public static void Register(IGuiHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Registering twice has no effect, so OnGUI runs once a frame for a handler.
        if (!s_handlers.Contains(handler))
            s_handlers.Add(handler);
        GuiRunner.Ensure();
    }

    public static void Unregister(IGuiHandler handler) => s_handlers.Remove(handler);

    /// <summary>
    /// Puts registrations, windows, focus and tints back to their starting values. Offset, clip and
    /// layers are left out because RunFrame sets them afresh.
    /// </summary>
    internal static void Reset()
    {
        s_handlers.Clear();
        s_windows.Clear();
        s_windowOrder.Clear();
        s_windowUnits.Clear();
        s_scrollDrag.Clear();
        WindowLayers.Clear();
        s_hot = s_keyboard = 0;
        Skin = new GuiSkin();
        Color = ContentColor = BackgroundColor = Color.White;
        Enabled = true;
    }

    // ---- the frame ----

    /// <summary>Runs every handler's OnGUI once: reads the frame's input and records what to draw.</summary>
    internal static void RunFrame()
    {
        s_screenHeight = Screen.Height;
        var width = (float)Screen.Width;
        var mouse = Input.MousePosition;
        // Input counts y from the bottom and the GUI from the top: on a screen 1080 high, a mouse
        // y of 1000 becomes 80.
        var gm = new Vector2(mouse.X, s_screenHeight - mouse.Y);
        // Must be taken before s_mouse is overwritten with the new position.
        s_mouseDelta = gm - s_mouse;
        s_mouse = gm;
        s_down = Input.GetMouseButtonDown(0);
        s_up = Input.GetMouseButtonUp(0);
        s_held = Input.GetMouseButton(0);
        s_scroll = Input.MouseScrollDelta;
        s_downUsed = false;
        s_linear = GraphicsSettings.ColorSpace == ColorSpace.Linear;
        // Restarts the numbering so a control gets the same id as last frame. Starting at 1 keeps
        // 0 free for "none".
        s_nextId = 1;
        s_mouseWindow = -1;
        // Searches from the top window down, using the rectangles stored last frame, because this
        // frame's windows have not been drawn yet.
        for (var i = s_windowOrder.Count - 1; i >= 0; i--)
        {
            if (s_windows.TryGetValue(s_windowOrder[i], out var w) && w.Rect.Contains(s_mouse))
            {
                s_mouseWindow = s_windowOrder[i];
                break;
            }
        }
        // Window sets the mark again when called. Those still unmarked after the handlers count as
        // closed.
        foreach (var w in s_windows.Values)
            w.Seen = false;
        BaseLayer.BeginDetached(0);
        s_layers.Clear();
        s_layers.Push((BaseLayer, -1));
        s_offset = Vector2.Zero;
        s_clip = new Rect(0, 0, width, s_screenHeight);
        s_space.Clear();
        GuiLayout.BeginFrame(new Rect(0, 0, width, s_screenHeight));
        s_keyboardClickSeen = false;
        s_running.Clear();
        s_running.AddRange(s_handlers);
        foreach (var h in s_running)
        {
            // A handler that is a disabled or inactive Behaviour is skipped but stays registered,
            // so it shows again once enabled.
            if (h is Behaviour b && !b.IsActiveAndEnabled)
                continue;
            // Saved for each handler, so a tint or a switched-off Enabled left behind by one panel
            // does not reach the next.
            var color = Color;
            var content = ContentColor;
            var background = BackgroundColor;
            var enabled = Enabled;
            try
            {
                h.OnGUI();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            finally
            {
                Color = color;
                ContentColor = content;
                BackgroundColor = background;
                Enabled = enabled;
                // Closes what the handler left open, through an exception or a missing end call,
                // so the next one starts with a clean offset, clip and layer.
                while (s_space.Count > 0)
                    EndScrollViewInternal();
                while (s_layers.Count > 1)
                    s_layers.Pop();
                s_currentWindow = -1;
                s_offset = Vector2.Zero;
                s_clip = new Rect(0, 0, width, s_screenHeight);
            }
        }
        s_running.Clear();
        // A press that no text field took takes the keyboard away from the focused one.
        if (s_down && !s_keyboardClickSeen)
            s_keyboard = 0;
        // Cleared only after the handlers have run, as Button and Toggle need both s_hot and s_up
        // to see a click.
        if (s_up)
            s_hot = 0;
        // Runs backwards because RemoveAt shifts the entries behind the removed one.
        for (var i = s_windowOrder.Count - 1; i >= 0; i--)
        {
            var id = s_windowOrder[i];
            if (!s_windows.TryGetValue(id, out var w) || !w.Seen)
            {
                s_windowOrder.RemoveAt(i);
                s_windows.Remove(id);
            }
        }
        BaseLayer.Finish();
        WindowLayers.Clear();
        // Follows the stacking order after any window was raised this frame, so a clicked window
        // is on top at once.
        foreach (var id in s_windowOrder)
        {
            if (s_windowUnits.TryGetValue(id, out var unit))
            {
                unit.Finish();
                WindowLayers.Add(unit);
            }
        }
        GuiText.EndFrame();
    }

    /// <summary>
    /// Set when a text field takes the press. RunFrame reads it after the handlers to tell whether
    /// focus should be dropped.
    /// </summary>
    private static bool s_keyboardClickSeen;

    private sealed class WindowState
    {
        /// <summary>
        /// Where the window ended up after its last call, used for the next frame's mouse test.
        /// </summary>
        public Rect Rect;
        public bool Seen;
        /// <summary>
        /// The movement gathered by DragWindow in this call, reset when the window starts.
        /// </summary>
        public Vector2 Drag;
    }

    // ---- coordinates, input and drawing helpers ----

    internal static Rect ToAbsolute(Rect r) => new(r.X + s_offset.X, r.Y + s_offset.Y, r.Width, r.Height);

    /// <summary>
    /// The right and bottom edges are left out, so two controls that touch never both contain the
    /// mouse: x 0 with width 10 holds 0 but not 10.
    /// </summary>
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;

    /// <summary>Whether the mouse is over a control's rectangle and nothing above takes it.</summary>
    private static bool MouseOver(Rect abs) => s_mouseWindow == s_currentWindow && Contains(abs, s_mouse) && Contains(s_clip, s_mouse);

    /// <summary>
    /// A call that is made in one frame and skipped in the next shifts the ids of the controls
    /// after it, and a held press may then belong to another control.
    /// </summary>
    public static int GetControlId() => s_nextId++;

    private static bool Press(int id, Rect abs)
    {
        // The first control called under the mouse wins, not the one drawn last. A disabled
        // control leaves the press free for others.
        if (s_down && !s_downUsed && Enabled && MouseOver(abs))
        {
            s_hot = id;
            s_downUsed = true;
            return true;
        }
        return false;
    }

    private static CanvasDrawUnit Layer => s_layers.Peek().Unit;

    private static Vector4 Linear(Color c)
    {
        // Color is applied here, so it tints backgrounds and texts alike. In linear colour space
        // red, green and blue are converted after the tint, and alpha stays as it is.
        var v = (c * Color).ToVector4();
        return s_linear ? new Vector4(Color.SrgbToLinear(v.X), Color.SrgbToLinear(v.Y), Color.SrgbToLinear(v.Z), v.W) : v;
    }

    /// <summary>
    /// The draw units count y from the bottom, so top and bottom swap: on a screen 1080 high, a
    /// clip from 100 to 300 becomes 780 to 980.
    /// </summary>
    private static Vector4 ClipVector => new(s_clip.XMin, s_screenHeight - s_clip.YMax, s_clip.XMax, s_screenHeight - s_clip.YMin);

    internal static void FillRect(Rect abs, Color color)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        var c = Linear(color * BackgroundColor);
        // After the flip y0 is the lower edge and y1 the upper one. The corners run bottom left,
        // top left, top right, bottom right, and PatchRect has to keep that order.
        var y0 = s_screenHeight - abs.YMax;
        var y1 = s_screenHeight - abs.YMin;
        q[0] = new UIVertex(new Vector3(abs.XMin, y0, 0), c, Vector2.Zero);
        q[1] = new UIVertex(new Vector3(abs.XMin, y1, 0), c, Vector2.Zero);
        q[2] = new UIVertex(new Vector3(abs.XMax, y1, 0), c, Vector2.Zero);
        q[3] = new UIVertex(new Vector3(abs.XMax, y0, 0), c, Vector2.Zero);
        Layer.AddQuads(q, null, false, ClipVector);
    }

    /// <summary>Reserves a background quad to be given its place later (for layout groups).</summary>
    internal static (CanvasDrawUnit Unit, int Vertex) ReserveRect()
    {
        var unit = Layer;
        // Read before the quad is added, so it is the index of its first corner. Reserving ahead
        // of the group's contents places the background beneath them.
        var at = unit.VertexCount;
        FillRect(new Rect(0, 0, 0, 0), Color.Clear);
        return (unit, at);
    }

    /// <summary>
    /// Overwrites only the four corners. The quad keeps its place in the draw order and the clip
    /// that was current when it was reserved, while the tints are those in force now.
    /// </summary>
    internal static void PatchRect((CanvasDrawUnit Unit, int Vertex) slot, Rect abs, Color color)
    {
        var v = slot.Unit.VertexArray;
        var c = Linear(color * BackgroundColor);
        var y0 = s_screenHeight - abs.YMax;
        var y1 = s_screenHeight - abs.YMin;
        v[slot.Vertex] = new UIVertex(new Vector3(abs.XMin, y0, 0), c, Vector2.Zero);
        v[slot.Vertex + 1] = new UIVertex(new Vector3(abs.XMin, y1, 0), c, Vector2.Zero);
        v[slot.Vertex + 2] = new UIVertex(new Vector3(abs.XMax, y1, 0), c, Vector2.Zero);
        v[slot.Vertex + 3] = new UIVertex(new Vector3(abs.XMax, y0, 0), c, Vector2.Zero);
    }

    internal static void DrawText(Rect abs, string text, TextAnchor align, bool wrap, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var size = Skin.FontSize;
        // A width of 0 means no wrapping here, as it does for GuiText.Measure below.
        var layout = GuiText.Get(text, size, wrap ? abs.Width : 0f, align, abs.Size);
        var glyphs = layout.Glyphs;
        if (glyphs.IsEmpty)
            return;
        var atlas = GlyphAtlas.Shared;
        var unit = Layer;
        // Room for four corners a glyph is the upper limit. Empty glyphs are skipped, so n can end
        // lower and only the filled part is added.
        var dst = unit.Reserve(glyphs.Length * 4);
        var n = 0;
        var baseColor = Linear(color * ContentColor);
        var styles = layout.Styles;
        var ox = abs.X;
        // A box narrower than the text (no wrap) still starts the text at its left.
        if (!wrap && align is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft)
            ox = abs.X;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var style = styles[g.Style];
            // The atlas is asked for whole pixel sizes from 1 to 512, and k below scales the
            // result to the wanted size: 14.4 is fetched at 14 and drawn about 1.03 times larger.
            var px = Math.Clamp((int)MathF.Round(g.Size), 1, 512);
            var a = atlas.Get(g.Face, g.Glyph, px, style.Bold, style.Italic);
            if (a.IsEmpty)
                continue;
            var k = g.Size / px;
            var x0 = ox + g.X + a.Left * k;
            // Measured downwards from the top of the screen like the rest of the GUI, and flipped
            // only when the vertices are written.
            var top = abs.Y + g.Baseline - a.Top * k;
            var x1 = x0 + a.Width * k;
            var bottom = top + a.Height * k;
            var s = (float)atlas.Size;
            // A colour set by the text's own style replaces the text colour together with
            // ContentColor, but Color still tints it.
            var c = style.Color is { } sc ? Linear(Color.FromVector4(sc)) : baseColor;
            dst[n++] = new UIVertex(new Vector3(x0, s_screenHeight - bottom, 0), c, new Vector2(a.X / s, (a.Y + a.Height) / s));
            dst[n++] = new UIVertex(new Vector3(x0, s_screenHeight - top, 0), c, new Vector2(a.X / s, a.Y / s));
            dst[n++] = new UIVertex(new Vector3(x1, s_screenHeight - top, 0), c, new Vector2((a.X + a.Width) / s, a.Y / s));
            dst[n++] = new UIVertex(new Vector3(x1, s_screenHeight - bottom, 0), c, new Vector2((a.X + a.Width) / s, (a.Y + a.Height) / s));
        }
        unit.AddQuads(dst[..n], null, true, ClipVector);
    }

    /// <summary>The size a text takes at the skin's font size (no wrapping), with the skin's padding.</summary>
    public static Vector2 CalcSize(string text)
    {
        // Null counts as empty. The height never falls below 1.45 times the font size, so an empty
        // text still has a line: font size 20 and padding 4 give at least 29 + 8 = 37.
        var m = GuiText.Measure(text ?? string.Empty, Skin.FontSize, 0f);
        return new Vector2(m.X + Skin.Padding * 2f, MathF.Max(m.Y, Skin.FontSize * 1.45f) + Skin.Padding * 2f);
    }

    /// <summary>The height a text takes wrapped at a width.</summary>
    public static float CalcHeight(string text, float width)
    {
        // Takes the padding off both sides, as the controls do when they draw. The lower limit of
        // 1 matters because 0 would turn wrapping off.
        var m = GuiText.Measure(text ?? string.Empty, Skin.FontSize, MathF.Max(1f, width - Skin.Padding * 2f));
        return MathF.Max(m.Y, Skin.FontSize * 1.45f) + Skin.Padding * 2f;
    }

    /// <summary>
    /// The size stops at zero, so a rectangle smaller than its border never gets a negative width
    /// or height.
    /// </summary>
    private static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    // ---- controls ----

    public static void Label(Rect position, string text)
    {
        // Takes no control id, so a label can come and go without shifting the ids of other
        // controls.
        var abs = ToAbsolute(position);
        DrawText(Inset(abs, Skin.Padding), text, TextAnchor.UpperLeft, true, Skin.Text);
    }

    public static void Box(Rect position, string text = "")
    {
        var abs = ToAbsolute(position);
        FillRect(abs, Skin.Box);
        DrawText(Inset(abs, Skin.Padding), text, TextAnchor.UpperCenter, true, Skin.Text);
    }

    /// <summary>True in the frame the button was clicked (pressed and released on it).</summary>
    public static bool Button(Rect position, string text)
    {
        var id = GetControlId();
        var abs = ToAbsolute(position);
        // Runs before the click test, so a press and release within one frame still counts as a
        // click.
        Press(id, abs);
        var over = MouseOver(abs);
        // The press must have started on this button and the release must be over it. Moving away
        // before letting go cancels the click.
        var clicked = s_hot == id && s_up && over && Enabled;
        var bg = s_hot == id && s_held ? Skin.ButtonActive : over && Enabled ? Skin.ButtonHover : Skin.Button;
        FillRect(abs, Enabled ? bg : bg * 0.7f);
        DrawText(Inset(abs, Skin.Padding), text, TextAnchor.MiddleCenter, true, Skin.Text);
        return clicked;
    }

    /// <summary>A check box with a label; returns the value after this frame's click.</summary>
    public static bool Toggle(Rect position, bool value, string text)
    {
        var id = GetControlId();
        var abs = ToAbsolute(position);
        // Claims the press over the whole rectangle, so clicking the label flips the value just
        // like clicking the box.
        Press(id, abs);
        var over = MouseOver(abs);
        if (s_hot == id && s_up && over && Enabled)
            value = !value;
        // The box grows with the font but keeps 4 pixels free in the row: with height 30 and font
        // size 14 it is min(26, 20) = 20.
        var box = MathF.Min(abs.Height - 4f, Skin.FontSize + 6f);
        var boxRect = new Rect(abs.X + 2f, abs.Y + (abs.Height - box) * 0.5f, box, box);
        FillRect(boxRect, over ? Skin.ButtonHover : Skin.Button);
        if (value)
            FillRect(Inset(boxRect, box * 0.22f), Skin.Accent);
        DrawText(new Rect(boxRect.XMax + Skin.Padding, abs.Y, MathF.Max(0, abs.XMax - boxRect.XMax - Skin.Padding), abs.Height), text, TextAnchor.MiddleLeft, false, Skin.Text);
        return value;
    }

    public static string TextField(Rect position, string text) => EditText(position, text ?? string.Empty, multiLine: false);

    public static string TextArea(Rect position, string text) => EditText(position, text ?? string.Empty, multiLine: true);

    /// <summary>
    /// Keeps no text of its own: typed characters are added to the argument and returned, so the
    /// caller must store the result and pass it in next frame.
    /// </summary>
    private static string EditText(Rect position, string text, bool multiLine)
    {
        var id = GetControlId();
        var abs = ToAbsolute(position);
        if (Press(id, abs))
        {
            s_keyboard = id;
            s_keyboardClickSeen = true;
        }
        // Focus is checked after the press, so a field clicked now takes this frame's typing at
        // once. A disabled field ignores typing but does not give up the focus.
        var focused = s_keyboard == id && Enabled;
        if (focused)
        {
            var typed = Input.InputString;
            foreach (var c in typed)
            {
                if (c == '\b')
                {
                    // Characters beyond the basic range take two chars in a string. Both are
                    // removed together, or half a pair would remain.
                    if (text.Length > 0)
                        text = text[..^(text.Length > 1 && char.IsLowSurrogate(text[^1]) ? 2 : 1)];
                }
                else if (c is '\n' or '\r')
                {
                    // In a single-line field Return is swallowed, and the field keeps its focus.
                    if (multiLine)
                        text += "\n";
                }
                else if (!char.IsControl(c) || char.IsSurrogate(c))
                    text += c;
            }
        }
        FillRect(abs, Skin.Field);
        if (focused)
        {
            FillRect(new Rect(abs.X, abs.YMax - 2f, abs.Width, 2f), Skin.Accent);
        }
        var inner = Inset(abs, Skin.Padding);
        // Text still being composed by an input method is only shown. It is not part of the
        // returned value.
        var shown = focused && Input.CompositionString.Length > 0 ? text + Input.CompositionString : text;
        // The caret sits at the end of the text and is visible for the first half of a cycle of 1
        // / 1.7, about 0.59 seconds.
        DrawText(inner, focused && (Time.UnscaledTime * 1.7f % 1f) < 0.5f ? shown + "|" : shown, multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, multiLine, Skin.Text);
        return text;
    }

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
    {
        var id = GetControlId();
        var abs = ToAbsolute(position);
        Press(id, abs);
        // Only the press has to be on the slider; after that the mouse may leave it. The release
        // frame is included so the last movement counts.
        if (s_hot == id && (s_held || s_up) && abs.Width > 0)
        {
            // With x 100, width 200 and the mouse at 150, t is 0.25, so a range from 0 to 10 gives
            // 2.5. A left value above the right one works as well.
            var t = Math.Clamp((s_mouse.X - abs.X) / abs.Width, 0f, 1f);
            value = float.Lerp(leftValue, rightValue, t);
        }
        var span = rightValue - leftValue;
        // Equal ends would divide by zero, so the thumb then stays at the left. The clamp is for
        // drawing only, and a value outside the range is returned unchanged until it is dragged.
        var n = span == 0 ? 0f : Math.Clamp((value - leftValue) / span, 0f, 1f);
        var track = new Rect(abs.X, abs.Y + abs.Height * 0.5f - 3f, abs.Width, 6f);
        FillRect(track, Skin.Field);
        FillRect(new Rect(track.X, track.Y, track.Width * n, track.Height), Skin.Accent);
        var thumb = MathF.Min(abs.Height, 18f);
        // The thumb travels the width less its own size, so it stays inside the control at both
        // ends.
        FillRect(new Rect(abs.X + n * (abs.Width - thumb), abs.Y + (abs.Height - thumb) * 0.5f, thumb, thumb), s_hot == id ? Skin.ButtonActive : Skin.ButtonHover);
        return value;
    }

    /// <summary>A row-major grid of buttons; returns the index of the selected one.</summary>
    public static int SelectionGrid(Rect position, int selected, IReadOnlyList<string> texts, int xCount)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count == 0)
            return selected;
        xCount = Math.Max(1, xCount);
        // Rounds up so a part-filled last row is counted: 7 texts in 3 columns give (7 + 2) / 3 =
        // 3 rows.
        var rows = (texts.Count + xCount - 1) / xCount;
        // The gaps come off before dividing: width 308 with spacing 4 and 3 columns gives (308 -
        // 8) / 3 = 100 for a cell.
        var w = (position.Width - Skin.Spacing * (xCount - 1)) / xCount;
        var h = (position.Height - Skin.Spacing * (rows - 1)) / rows;
        for (var i = 0; i < texts.Count; i++)
        {
            var cell = new Rect(position.X + (i % xCount) * (w + Skin.Spacing), position.Y + (i / xCount) * (h + Skin.Spacing), w, h);
            // Button reads its colour from the skin, so the selected cell swaps that colour for
            // one call and puts it back for the others.
            var keep = Skin.Button;
            if (i == selected)
                Skin.Button = Skin.Accent * 0.8f;
            if (Button(cell, texts[i]))
                selected = i;
            Skin.Button = keep;
        }
        return selected;
    }

    // ---- windows ----

    /// <summary>
    /// A window with a title; <paramref name="draw"/> fills it (window-local coordinates, below the title) and may
    /// call <see cref="DragWindow(Rect)"/>. Returns where the window is now (moved by a drag).
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> draw, string title)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (!s_windows.TryGetValue(id, out var state))
        {
            state = new WindowState();
            s_windows[id] = state;
            // A new window starts on top of the existing ones.
            s_windowOrder.Add(id);
        }
        state.Seen = true;
        state.Drag = Vector2.Zero;
        // A press anywhere in the window raises it, even when a control inside goes on to take
        // that press.
        if (s_down && s_mouseWindow == id && Contains(clientRect, s_mouse))
        {
            s_windowOrder.Remove(id);
            s_windowOrder.Add(id);
        }
        if (!s_windowUnits.TryGetValue(id, out var unit))
        {
            unit = new CanvasDrawUnit();
            s_windowUnits[id] = unit;
        }
        unit.BeginDetached(id);
        // Kept so the caller's layer, offset and clip continue after the window, even if its
        // contents throw.
        var outerWindow = s_currentWindow;
        var outerOffset = s_offset;
        var outerClip = s_clip;
        s_layers.Push((unit, id));
        s_currentWindow = id;
        // The window's rectangle is in screen pixels, so an offset from a surrounding scroll view
        // must not move its frame.
        s_offset = Vector2.Zero;
        s_clip = new Rect(0, 0, Screen.Width, s_screenHeight);
        FillRect(clientRect, Skin.Window);
        FillRect(new Rect(clientRect.X, clientRect.Y, clientRect.Width, Skin.TitleHeight), Skin.Title);
        DrawText(new Rect(clientRect.X, clientRect.Y, clientRect.Width, Skin.TitleHeight), title ?? string.Empty, TextAnchor.MiddleCenter, false, Skin.Text);
        s_offset = new Vector2(clientRect.X, clientRect.Y);
        // Cuts the contents at the window's edge, and also at the clip that was active around the
        // call.
        s_clip = Intersect(outerClip, clientRect);
        s_current = state;
        s_currentRect = clientRect;
        var pad = Skin.Padding;
        // Layout inside the window starts below the title, with the skin's padding on all sides.
        GuiLayout.BeginRoot(new Rect(pad, Skin.TitleHeight + pad, clientRect.Width - 2 * pad, clientRect.Height - Skin.TitleHeight - 2 * pad));
        try
        {
            draw(id);
        }
        catch (Exception e)
        {
            // An error in the contents is logged here, so the window is still closed properly and
            // the handler's remaining controls still run.
            EngineLog.LogException(e);
        }
        finally
        {
            GuiLayout.EndRoot();
            s_layers.Pop();
            s_currentWindow = outerWindow;
            s_offset = outerOffset;
            s_clip = outerClip;
            s_current = null;
        }
        // The drag is applied after drawing, so it shows in the next frame, and only if the caller
        // passes the returned rectangle back in.
        var moved = new Rect(clientRect.X + state.Drag.X, clientRect.Y + state.Drag.Y, clientRect.Width, clientRect.Height);
        state.Rect = moved;
        return moved;
    }

    /// <summary>
    /// Set only while a window's contents are being drawn. DragWindow does nothing when it is null.
    /// </summary>
    private static WindowState? s_current;
    private static Rect s_currentRect;

    /// <summary>Lets the current window be dragged by the area (window-local), where no control takes the press.</summary>
    public static void DragWindow(Rect area)
    {
        if (s_current is null)
            return;
        // Call this after the window's controls: the first one to claim a press gets it, so a drag
        // area called earlier would take presses meant for them.
        var id = GetControlId();
        var abs = Intersect(ToAbsolute(area), s_currentRect);
        Press(id, abs);
        // Sums the mouse movement instead of setting a position, so the window keeps its distance
        // to the mouse. The release frame is included.
        if (s_hot == id && (s_held || s_up))
            s_current.Drag += s_mouseDelta;
    }

    /// <summary>Lets the whole current window be dragged.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, s_currentRect.Width, s_currentRect.Height));

    /// <summary>
    /// The far edges never fall below the near ones, so areas that do not overlap give an empty
    /// rectangle: 0 to 10 with 20 to 30 becomes 20 to 20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)), MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    // ---- scroll views ----

    /// <summary>
    /// Starts a scrolled area showing <paramref name="viewRect"/> (its content's size) through
    /// <paramref name="position"/>; the wheel and the scroll bars move it. Returns the new scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var id = GetControlId();
        var abs = ToAbsolute(position);
        var needV = viewRect.Height > position.Height;
        // One bar can make the other necessary by taking 12 pixels. In a 100 by 100 area, content
        // of 105 by 95 needs the horizontal bar, which leaves a height of 88, so the vertical bar
        // is needed too.
        var needH = viewRect.Width > position.Width - (needV ? BarWidth : 0f);
        if (needH && !needV)
            needV = viewRect.Height > position.Height - BarWidth;
        var clipW = position.Width - (needV ? BarWidth : 0f);
        var clipH = position.Height - (needH ? BarWidth : 0f);
        var maxX = MathF.Max(0f, viewRect.Width - clipW);
        var maxY = MathF.Max(0f, viewRect.Height - clipH);
        // The wheel is used up by the first view that takes it, so one turn does not move several
        // views. A view clipped away or under another window does not react.
        if (s_scroll != Vector2.Zero && MouseOver(abs))
        {
            scrollPosition.Y -= s_scroll.Y * 30f;
            scrollPosition.X -= s_scroll.X * 30f;
            s_scroll = Vector2.Zero;
        }
        // Bar ids come from the view's own id, doubled to keep the two apart, so a bar that
        // appears or goes does not shift the ids of later controls.
        if (needV)
            scrollPosition.Y = ScrollBar(id * 2, new Rect(abs.XMax - BarWidth, abs.Y, BarWidth, clipH), scrollPosition.Y, clipH, viewRect.Height, vertical: true);
        if (needH)
            scrollPosition.X = ScrollBar(id * 2 + 1, new Rect(abs.X, abs.YMax - BarWidth, clipW, BarWidth), scrollPosition.X, clipW, viewRect.Width, vertical: false);
        // Comes after wheel and bars, whose results may lie outside the range. It also pulls the
        // position back when the content has shrunk.
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0f, maxX), Math.Clamp(scrollPosition.Y, 0f, maxY));
        // Pushed after the bars are drawn, because they lie outside the content's clip.
        // EndScrollView must follow to restore these values.
        s_space.Push((s_offset, s_clip));
        s_clip = Intersect(s_clip, new Rect(abs.X, abs.Y, clipW, clipH));
        // Moves the content against the scroll: with the area at x 50 and a scroll of 20, content
        // at x 30 is drawn at 60.
        s_offset = new Vector2(abs.X - scrollPosition.X - viewRect.X, abs.Y - scrollPosition.Y - viewRect.Y);
        return scrollPosition;
    }

    public static void EndScrollView() => EndScrollViewInternal();

    private static void EndScrollViewInternal()
    {
        // An extra end call with nothing open is ignored.
        if (s_space.Count == 0)
            return;
        (s_offset, s_clip) = s_space.Pop();
    }

    private static float ScrollBar(int key, Rect abs, float value, float visible, float total, bool vertical)
    {
        FillRect(abs, Skin.Field);
        var length = vertical ? abs.Height : abs.Width;
        // The thumb shows the visible share of the content, but at least 16 pixels so it can be
        // grabbed: a bar of 200 showing 200 out of 800 has a thumb of 50.
        var thumb = MathF.Max(16f, length * visible / MathF.Max(total, 1f));
        // At least 1, so the divisions below are valid even when everything fits.
        var range = MathF.Max(1f, total - visible);
        var t = Math.Clamp(value / range, 0f, 1f);
        var thumbRect = vertical
            ? new Rect(abs.X + 2, abs.Y + t * (length - thumb), abs.Width - 4, thumb)
            : new Rect(abs.X + t * (length - thumb), abs.Y + 2, thumb, abs.Height - 4);
        // The large base keeps bar ids away from the counted control ids, with which they share
        // s_hot.
        var id = 1_000_000 + key;
        // A press anywhere on the bar starts a drag from that point, without jumping to it.
        if (Press(id, abs))
            s_scrollDrag[id] = s_mouse;
        if (s_hot == id && (s_held || s_up) && s_scrollDrag.TryGetValue(id, out var last))
        {
            var d = vertical ? s_mouse.Y - last.Y : s_mouse.X - last.X;
            // Turns thumb pixels into content pixels: with a range of 600 and 150 pixels of
            // travel, moving 10 pixels scrolls by 40. The result is not limited here, the caller
            // clamps it.
            value += d * range / MathF.Max(1f, length - thumb);
            s_scrollDrag[id] = s_mouse;
        }
        // The thumb's place was worked out before this frame's drag, so it follows the mouse one
        // frame later.
        FillRect(thumbRect, s_hot == id ? Skin.ButtonActive : Skin.ButtonHover);
        return value;
    }
}
