/*
 * Places GUI controls as they are called, using a stack of groups whose top entry receives the
 * next control. GetRect sizes a control and Place moves the group's cursor past it. End and
 * EndScrollView store what a group measured in s_now, and BeginFrame moves those results to
 * s_last, where the next frame reads them. Groups are matched across frames by the order in which
 * they begin, so the call order should stay steady from frame to frame. A root group must be open
 * before a control is placed, and each Begin needs its End.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Automatically placed GUI controls: vertical and horizontal groups (optionally drawn as boxes), spaces, scroll
/// views and width and height options. Placement happens as controls are called; a group's own size and the share
/// of expanding controls in a row come from the group's size in the previous frame.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Open groups, innermost on top. A root group from BeginRoot lies below the groups begun
    /// inside it.
    /// </summary>
    private static readonly Stack<Group> s_groups = new();
    /// <summary>
    /// Group sizes of the previous frame, by group key. Sizing reads only this table, so results
    /// written during the current frame cannot alter it halfway.
    /// </summary>
    private static readonly Dictionary<int, (float Width, float Height, float FixedWidth, int Expanders)> s_last = new();
    private static readonly Dictionary<int, (float Width, float Height, float FixedWidth, int Expanders)> s_now = new();
    private static readonly Stack<Group> s_pool = new();
    /// <summary>
    /// Key of the latest group begun this frame. When a group appears or vanishes, the keys of the
    /// groups after it shift, and for one frame they read sizes measured by another group.
    /// </summary>
    private static int s_sequence;

    private sealed class Group
    {
        public bool Vertical;
        public Rect Rect;
        public bool FixedWidth;
        public bool FixedHeight;
        /// <summary>
        /// Where the next item starts: a Y position in a vertical group, an X position in a
        /// horizontal one.
        /// </summary>
        public float Cursor;
        public float ContentWidth;
        public float ContentHeight;
        public float Padding;
        public int Key;
        /// <summary>
        /// Width in a row that expanding controls cannot share: the non-expanding items plus the
        /// spacing Place adds after every item.
        /// </summary>
        public float FixedSum;
        public int Expanders;
        public (CanvasDrawUnit Unit, int Vertex) Background;
        public bool Box;
        public bool ScrollView;
        public Rect ScrollRect;
        /// <summary>
        /// Marks where EndRoot stops popping and which group End refuses to close.
        /// </summary>
        public bool Root;

        public float InnerX => Rect.X + Padding;
        public float InnerY => Rect.Y + Padding;
        public float InnerWidth => Rect.Width - 2 * Padding;
        public float InnerHeight => Rect.Height - 2 * Padding;
    }

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    /// <summary>
    /// The flag travels as 1 or 0 in the option's float, and Read turns it back by comparing with
    /// zero.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    internal static void BeginFrame(Rect screen)
    {
        s_last.Clear();
        foreach (var (k, v) in s_now)
            s_last[k] = v;
        s_now.Clear();
        s_sequence = 0;
        // Groups still open from the last frame go back to the pool, so the new root starts on an
        // empty stack.
        while (s_groups.Count > 0)
            s_pool.Push(s_groups.Pop());
        BeginRoot(screen);
    }

    /// <summary>
    /// Opens a fixed area as a vertical group. It takes a key like other groups, so adding an area
    /// also shifts the keys of groups begun after it.
    /// </summary>
    internal static void BeginRoot(Rect area)
    {
        var g = Rent();
        g.Vertical = true;
        g.Rect = area;
        g.FixedWidth = g.FixedHeight = true;
        g.Cursor = area.Y;
        g.Root = true;
        g.Key = ++s_sequence;
        s_groups.Push(g);
    }

    /// <summary>
    /// Pops up to and including the nearest root. Groups left open inside the area are dropped with
    /// it, without recording a size for the next frame.
    /// </summary>
    internal static void EndRoot()
    {
        while (s_groups.Count > 0)
        {
            var g = s_groups.Pop();
            s_pool.Push(g);
            if (g.Root)
                break;
        }
    }

    /// <summary>A fixed area (screen or window coordinates) to lay controls out in, top to bottom.</summary>
    public static void BeginArea(Rect area) => BeginRoot(area);

    public static void EndArea() => EndRoot();

    /// <summary>
    /// Pooled groups still hold values from their last use, so state that a caller does not set
    /// itself has to be cleared here. The caller assigns Key.
    /// </summary>
    private static Group Rent()
    {
        var g = s_pool.Count > 0 ? s_pool.Pop() : new Group();
        g.Vertical = true;
        g.Rect = default;
        g.FixedWidth = g.FixedHeight = false;
        g.Cursor = g.ContentWidth = g.ContentHeight = g.Padding = g.FixedSum = 0;
        g.Expanders = 0;
        g.Box = g.ScrollView = g.Root = false;
        g.Background = default;
        return g;
    }

    /// <summary>
    /// Null means the option was not given, which differs from an explicit ExpandWidth(false). If
    /// an option occurs twice, the last one wins.
    /// </summary>
    private static (float? W, float? H, bool? ExpandW, bool? ExpandH) Read(GuiLayoutOption[] options)
    {
        float? w = null, h = null;
        bool? ew = null, eh = null;
        foreach (var o in options)
        {
            switch (o.Type)
            {
                case GuiLayoutOption.Kind.Width: w = o.Value; break;
                case GuiLayoutOption.Kind.Height: h = o.Value; break;
                case GuiLayoutOption.Kind.ExpandWidth: ew = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: eh = o.Value != 0; break;
            }
        }
        return (w, h, ew, eh);
    }

    /// <summary>
    /// Throws when no group is open, because Peek fails on an empty stack.
    /// </summary>
    private static Group Parent => s_groups.Peek();

    /// <summary>The rectangle for the next control, from its natural size and the options.</summary>
    public static Rect GetRect(float naturalWidth, float naturalHeight, bool expandWidth, params GuiLayoutOption[] options)
    {
        // ExpandHeight is ignored for single controls; Begin is where it counts.
        var (ow, oh, ew, _) = Read(options);
        var p = Parent;
        var expand = ew ?? expandWidth;
        float w, h = oh ?? naturalHeight;
        // An explicit width wins, then a column offers its inner width, then a row shares out what
        // was left last frame. With inner width 200, spacing 4, one fixed control of 60 and two
        // expanders, FixedSum is 60 + 3 * 4 = 72 and each expander gets (200 - 72) / 2 = 64. In a
        // row's first frame there is no entry, so natural widths are used.
        if (ow is { } fixedW)
            w = fixedW;
        else if (p.Vertical)
            w = expand ? MathF.Max(0, p.InnerWidth) : naturalWidth;
        else if (expand && s_last.TryGetValue(p.Key, out var last) && last.Expanders > 0)
            w = MathF.Max(naturalWidth, (p.InnerWidth - last.FixedWidth) / last.Expanders);
        else
            w = naturalWidth;
        // Tallies this row for the next frame. An expander is counted but its width is not summed,
        // otherwise this frame's share would reduce the next one.
        if (!p.Vertical && expand && ow is null)
            p.Expanders++;
        else if (!p.Vertical)
            p.FixedSum += w;
        return Place(p, w, h);
    }

    private static Rect Place(Group p, float w, float h)
    {
        var spacing = Gui.Skin.Spacing;
        Rect r;
        if (p.Vertical)
        {
            var y = p.Cursor;
            r = new Rect(p.InnerX, y, w, h);
            p.Cursor = y + h + spacing;
            p.ContentWidth = MathF.Max(p.ContentWidth, w);
            // The spacing after the last item is taken off again. From InnerY 10, two items of
            // height 20 with spacing 4 move the cursor to 34 and 58, giving a content height of 58
            // - 4 - 10 = 44.
            p.ContentHeight = p.Cursor - spacing - p.InnerY;
        }
        else
        {
            var x = p.Cursor;
            r = new Rect(x, p.InnerY, w, h);
            p.Cursor = x + w + spacing;
            p.ContentHeight = MathF.Max(p.ContentHeight, h);
            p.ContentWidth = p.Cursor - spacing - p.InnerX;
            p.FixedSum += spacing;
        }
        return r;
    }

    // ---- groups ----

    public static void BeginVertical(params GuiLayoutOption[] options) => Begin(true, false, options);

    /// <summary>A vertical group drawn as a box (the "box" style).</summary>
    public static void BeginVerticalBox(params GuiLayoutOption[] options) => Begin(true, true, options);

    public static void EndVertical() => End();

    public static void BeginHorizontal(params GuiLayoutOption[] options) => Begin(false, false, options);

    public static void BeginHorizontalBox(params GuiLayoutOption[] options) => Begin(false, true, options);

    public static void EndHorizontal() => End();

    private static void Begin(bool vertical, bool box, GuiLayoutOption[] options)
    {
        var (ow, oh, ew, eh) = Read(options);
        var p = Parent;
        var g = Rent();
        g.Vertical = vertical;
        g.Key = ++s_sequence;
        g.Box = box;
        g.Padding = box ? Gui.Skin.Padding : 0f;
        // A group without an entry gets zeros here, so an automatically sized group has no size of
        // its own until its second frame.
        s_last.TryGetValue(g.Key, out var last);
        // The width is the option, else the full inner width of a column unless ExpandWidth(false)
        // is given, else last frame's measured width.
        float w;
        if (ow is { } fw)
        {
            w = fw;
            g.FixedWidth = true;
        }
        else if (p.Vertical && (ew ?? true))
        {
            w = p.InnerWidth;
            g.FixedWidth = true;
        }
        else
            w = last.Width;
        // The height mirrors this for rows: a group fills its row only if the row's own height is
        // fixed, and otherwise takes last frame's height.
        float h;
        if (oh is { } fh)
        {
            h = fh;
            g.FixedHeight = true;
        }
        else if (!p.Vertical && p.FixedHeight && (eh ?? true))
        {
            h = p.InnerHeight;
            g.FixedHeight = true;
        }
        else
            h = last.Height;
        var start = p.Vertical ? new Vector2(p.InnerX, p.Cursor) : new Vector2(p.Cursor, p.InnerY);
        g.Rect = new Rect(start.X, start.Y, w, h);
        g.Cursor = vertical ? g.InnerY : g.InnerX;
        // The box must lie behind the children but its final size is known only in End, so its
        // place in the drawing order is reserved now and filled in there.
        if (box)
            g.Background = Gui.ReserveRect();
        s_groups.Push(g);
    }

    private static void End()
    {
        // The root must stay on the stack, since later controls still need a parent.
        if (s_groups.Count <= 1 || Parent.Root)
        {
            EngineLog.LogError("GuiLayout: an End without its Begin.");
            return;
        }
        var g = s_groups.Pop();
        // A size that was not fixed comes from this frame's content plus padding on both sides.
        var w = g.FixedWidth ? g.Rect.Width : g.ContentWidth + 2 * g.Padding;
        var h = g.FixedHeight ? g.Rect.Height : g.ContentHeight + 2 * g.Padding;
        s_now[g.Key] = (w, h, g.FixedSum, g.Expanders);
        if (g.Box)
            Gui.PatchRect(g.Background, Gui.ToAbsolute(new Rect(g.Rect.X, g.Rect.Y, w, h)), Gui.Skin.Box);
        // Begin left the parent's cursor at the group's start; only now does the group take its
        // space. Items after it therefore follow the size measured this frame, not last frame's.
        var p = Parent;
        if (!p.Vertical)
            p.FixedSum += w;
        Place(p, w, h);
        s_pool.Push(g);
    }

    // ---- controls ----

    public static void Space(float pixels)
    {
        // The cross size is zero, so a space does not widen a column or heighten a row. Place
        // still adds the usual spacing: Space(10) with spacing 4 moves the cursor by 14.
        var p = Parent;
        if (p.Vertical)
            Place(p, 0, pixels);
        else
        {
            p.FixedSum += pixels;
            Place(p, pixels, 0);
        }
    }

    public static void Label(string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text);
        var p = Parent;
        var (ow, oh, _, _) = Read(options);
        // Wrapped height depends on width, so the width is worked out before GetRect. In a row the
        // natural width is enough, because an expander never gets less than that.
        var width = ow ?? (p.Vertical ? p.InnerWidth : size.X);
        var height = oh ?? Gui.CalcHeight(text, width);
        Gui.Label(GetRect(size.X, height, true, options), text);
    }

    public static void Box(string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text);
        Gui.Box(GetRect(size.X, size.Y, true, options), text);
    }

    public static bool Button(string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text);
        return Gui.Button(GetRect(size.X + 8f, size.Y, true, options), text);
    }

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text);
        return Gui.Toggle(GetRect(size.X + Gui.Skin.FontSize + 12f, size.Y, true, options), value, text);
    }

    public static string TextField(string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text ?? string.Empty);
        // Null text is treated as empty, and the minimum of 60 keeps an empty field visible in a
        // row.
        return Gui.TextField(GetRect(MathF.Max(60f, size.X), Gui.Skin.LineHeight, true, options), text ?? string.Empty);
    }

    public static string TextArea(string text, params GuiLayoutOption[] options)
    {
        var size = Gui.CalcSize(text ?? string.Empty);
        return Gui.TextArea(GetRect(MathF.Max(60f, size.X), MathF.Max(size.Y, Gui.Skin.LineHeight * 3), true, options), text ?? string.Empty);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GuiLayoutOption[] options) =>
        Gui.HorizontalSlider(GetRect(100f, Gui.Skin.LineHeight, true, options), value, leftValue, rightValue);

    public static int SelectionGrid(int selected, IReadOnlyList<string> texts, int xCount, params GuiLayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(texts);
        xCount = Math.Max(1, xCount);
        // Rounds up, so 7 texts in 3 columns give (7 + 2) / 3 = 3 rows. An empty list still takes
        // one row.
        var rows = Math.Max(1, (texts.Count + xCount - 1) / xCount);
        var widest = 0f;
        foreach (var t in texts)
            widest = MathF.Max(widest, Gui.CalcSize(t).X);
        var h = rows * Gui.Skin.LineHeight + (rows - 1) * Gui.Skin.Spacing;
        return Gui.SelectionGrid(GetRect(widest * xCount, h, true, options), selected, texts, xCount);
    }

    /// <summary>A scrolled area that takes the given size (or the rest of its group's height) and lays its content out vertically.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        var p = Parent;
        var (ow, oh, _, _) = Read(options);
        // Looks ahead to the key this group receives below; nothing may advance s_sequence in
        // between.
        var key = s_sequence + 1;
        s_last.TryGetValue(key, out var last);
        // Without an option, a fixed-height column gives the space from its cursor down to its
        // inner bottom, e.g. 400 - 150 = 250, but at least one line. Where the parent's height is
        // not fixed, last frame's content height is used, kept between one line and 300.
        var h = oh ?? (p.FixedHeight ? MathF.Max(Gui.Skin.LineHeight, p.Vertical ? p.InnerY + p.InnerHeight - p.Cursor : p.InnerHeight) : MathF.Min(MathF.Max(last.Height, Gui.Skin.LineHeight), 300f));
        var w = ow ?? (p.Vertical ? p.InnerWidth : MathF.Max(100f, last.Width));
        if (!p.Vertical && ow is null)
            p.FixedSum += w;
        // Unlike Begin, the view takes its space in the parent at once, since its outer size does
        // not depend on its content.
        var rect = Place(p, w, h);
        var g = Rent();
        g.Vertical = true;
        g.Key = ++s_sequence;
        g.ScrollView = true;
        g.ScrollRect = rect;
        var contentWidth = MathF.Max(w - 14f, last.Width);
        var scroll = Gui.BeginScrollView(rect, scrollPosition, new Rect(0, 0, contentWidth, MathF.Max(last.Height, 1f)));
        // Content is laid out from its own origin at (0, 0). FixedHeight stays false, so the zero
        // height is not handed to nested groups as space to fill.
        g.Rect = new Rect(0, 0, MathF.Max(0, w - 14f), 0);
        g.FixedWidth = true;
        s_groups.Push(g);
        return scroll;
    }

    public static void EndScrollView()
    {
        // A group left open inside the view is on top here, so it also leads to this error.
        if (s_groups.Count <= 1 || !Parent.ScrollView)
        {
            EngineLog.LogError("GuiLayout: EndScrollView without BeginScrollView.");
            return;
        }
        var g = s_groups.Pop();
        // Stores the bare content size, which the next BeginScrollView passes on as the scrollable
        // extent.
        s_now[g.Key] = (g.ContentWidth, g.ContentHeight, 0, 0);
        Gui.EndScrollView();
        s_pool.Push(g);
    }

    /// <summary>A window whose content is laid out automatically (see <see cref="Gui.Window"/>).</summary>
    public static Rect Window(int id, Rect screenRect, Action<int> draw, string title) => Gui.Window(id, screenRect, draw, title);
}
