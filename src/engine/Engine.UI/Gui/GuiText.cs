/*
 * Caches text layouts by text, size, wrap width and alignment, so text repeated each frame reuses
 * its TextLayout. Get updates and stamps an entry, Measure goes through Get, and EndFrame advances
 * the frame count and drops old entries.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Text layouts of the immediate-mode GUI, kept while they are drawn each frame.</summary>
internal static class GuiText
{
    private static readonly Dictionary<(string Text, float Size, float Width, TextAnchor Align), (TextLayout Layout, int Frame)> s_cache = new();
    private static readonly List<(string, float, float, TextAnchor)> s_stale = new();
    private static int s_frame;

    public static TextLayout Get(string text, float size, float wrapWidth, TextAnchor align, Vector2 box)
    {
        var key = (text, size, wrapWidth, align);
        if (!s_cache.TryGetValue(key, out var entry))
            entry = (new TextLayout(), s_frame);
        // Runs on a cache hit too, because the box is not part of the key and may differ from the
        // last call.
        entry.Layout.Update(text, Font.Default, new TextSettings
        {
            FontSize = size,
            Alignment = align,
            HorizontalOverflow = wrapWidth > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Extents = box,
            RichText = true,
        });
        s_cache[key] = (entry.Layout, s_frame);
        return entry.Layout;
    }

    /// <summary>
    /// A wrapWidth of zero or less measures the text without wrapping.
    /// </summary>
    public static Vector2 Measure(string text, float size, float wrapWidth)
    {
        var l = Get(text, size, wrapWidth, TextAnchor.UpperLeft, new Vector2(wrapWidth, 0));
        return new Vector2(l.Width, l.Height);
    }

    public static void EndFrame()
    {
        s_frame++;
        if (s_cache.Count < 256)
            return;
        foreach (var (k, v) in s_cache)
        {
            // An entry last used in frame 10 is dropped when the count reaches 13, but only if the
            // cache holds at least 256 entries.
            if (s_frame - v.Frame > 2)
                s_stale.Add(k);
        }
        foreach (var k in s_stale)
            s_cache.Remove(k);
        s_stale.Clear();
    }
}
