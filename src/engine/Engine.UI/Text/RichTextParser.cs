/*
 * Produces three linked results from one pass over the text: the plain characters, a style index
 * for each of them, and the table those indexes point into. Parse hands whatever stands between a
 * '<' and the next '>' to TryTag, which either consumes the tag or refuses it, and a refused '<'
 * is copied as an ordinary character. An opening tag appends a changed copy of the current style
 * and pushes the old index on StyleStack; a closing tag pops one. The output collections belong to
 * the caller and are emptied on entry, so they can be reused from text to text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Splits rich text into plain characters and styles: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB(AA)|name&gt;,
/// &lt;size=N|N%&gt; with their closing tags, and &lt;br&gt;. A tag it does not know stays in the text as written.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Components run from 0 to 1 as red, green, blue, alpha, the same form TryColor builds from
    /// hex digits. Lookup ignores case.
    /// </summary>
    private static readonly Dictionary<string, Vector4> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(1, 1, 1, 1),
        ["black"] = new(0, 0, 0, 1),
        ["red"] = new(1, 0, 0, 1),
        ["green"] = new(0, 0.5f, 0, 1),
        ["lime"] = new(0, 1, 0, 1),
        ["blue"] = new(0, 0, 1, 1),
        ["yellow"] = new(1, 1, 0, 1),
        ["orange"] = new(1, 0.647f, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1),
        ["cyan"] = new(0, 1, 1, 1),
        ["magenta"] = new(1, 0, 1, 1),
        ["purple"] = new(0.5f, 0, 0.5f, 1),
    };

    /// <summary>
    /// Fills <paramref name="plain"/> and one style index per character in <paramref name="styleOfChar"/>;
    /// <paramref name="styles"/>[0] is the base style.
    /// </summary>
    public static void Parse(string text, bool rich, TextStyle baseStyle, StringBuilder plain, List<int> styleOfChar, List<TextStyle> styles)
    {
        plain.Clear();
        styleOfChar.Clear();
        styles.Clear();
        // The base style has to be entry 0 before any tag is read: untagged characters carry index
        // 0, and popping an empty stack falls back to it.
        styles.Add(baseStyle);
        if (!rich || text.IndexOf('<') < 0)
        {
            plain.Append(text);
            for (var i = 0; i < text.Length; i++)
                styleOfChar.Add(0);
            return;
        }
        Span<int> stackBuf = stackalloc int[32];
        var stack = new StyleStack(stackBuf);
        var current = 0;
        var i0 = 0;
        while (i0 < text.Length)
        {
            var c = text[i0];
            if (c == '<')
            {
                // When there is no '>' or the tag is refused, only the '<' is written and scanning
                // resumes at the next character, so a later tag still counts: in "<x <b>" the text
                // "x <b" is refused, yet the <b> inside it then takes effect.
                var close = text.IndexOf('>', i0 + 1);
                if (close > i0 && TryTag(text.AsSpan(i0 + 1, close - i0 - 1), styles, ref current, ref stack, plain, styleOfChar))
                {
                    i0 = close + 1;
                    continue;
                }
            }
            plain.Append(c);
            // Every append to plain is paired with one here, so the list stays as long as the text
            // and ShapedText can index it by character.
            styleOfChar.Add(current);
            i0++;
        }
    }

    /// <summary>
    /// A stack of style indexes on a fixed span, which needs no heap allocation. The count goes on
    /// rising past the capacity, so openings and closings stay paired however deep the tags nest.
    /// </summary>
    private ref struct StyleStack(Span<int> items)
    {
        private readonly Span<int> _items = items;
        private int _count;

        public void Push(int style)
        {
            if (_count < _items.Length)
                _items[_count] = style;
            _count++;
        }

        public int Pop(int fallback)
        {
            if (_count == 0)
                return fallback;
            _count--;
            // Levels that were too deep to store come back as the fallback. With 32 slots, a 33rd
            // push is only counted; its pop returns the fallback, and the pop after that returns
            // the index in slot 31 again.
            return _count < _items.Length ? _items[_count] : fallback;
        }
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets. False means that styles, stack, current
    /// index and output are all unchanged, which lets the caller copy the tag as text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, List<TextStyle> styles, ref int current, ref StyleStack stack, StringBuilder plain, List<int> styleOfChar)
    {
        tag = tag.Trim();
        if (tag.Length == 0)
            return false;
        var cur = styles[current];
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            plain.Append('\n');
            styleOfChar.Add(current);
            return true;
        }
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase)
                || name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                // The four closing names are interchangeable: each undoes the latest open tag,
                // whatever its name. After "<b><i>", a "</b>" returns to the bold style. With
                // nothing open, the tag is still swallowed and the base style applies.
                current = stack.Pop(0);
                return true;
            }
            return false;
        }
        TextStyle next;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            next = cur with { Bold = true };
        else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
            next = cur with { Italic = true };
        else if (StartsWith(tag, "color=", out var colorValue))
        {
            if (!TryColor(colorValue, out var color))
                return false;
            next = cur with { Color = color };
        }
        else if (StartsWith(tag, "size=", out var sizeValue))
        {
            if (!TrySize(sizeValue, styles[0].Size, cur.Size, out var size))
                return false;
            next = cur with { Size = size };
        }
        else
            return false;
        // The index to return to must be pushed before current moves to the new entry.
        stack.Push(current);
        styles.Add(next);
        current = styles.Count - 1;
        return true;
    }

    private static bool StartsWith(ReadOnlySpan<char> tag, string prefix, out ReadOnlySpan<char> value)
    {
        if (tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            // Quotes around the value are optional: color="red" and color='red' both give red.
            value = tag[prefix.Length..].Trim().Trim('"').Trim('\'');
            return true;
        }
        value = default;
        return false;
    }

    internal static bool TryColor(ReadOnlySpan<char> v, out Vector4 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8 && hex.Length != 3) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
                return false;
            if (hex.Length == 3)
            {
                // Each digit is one channel from 0 to 15: #F80 gives 1, 8/15 and 0, with full
                // alpha.
                color = new Vector4(((n >> 8) & 0xF) / 15f, ((n >> 4) & 0xF) / 15f, (n & 0xF) / 15f, 1f);
                return true;
            }
            // Six digits are shifted up to make room for an opaque alpha, so both long forms are
            // unpacked by the same line below.
            if (hex.Length == 6)
                n = (n << 8) | 0xFF;
            color = new Vector4(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
            return true;
        }
        return s_named.TryGetValue(v.ToString(), out color);
    }

    /// <summary>
    /// Reads a size above 0 and up to 10000, either plain or as a percentage of the enclosing size.
    /// Inside &lt;size=20&gt;, 50% gives 10. Under a base size of 0, 50% gives -0.5, and another
    /// 50% nested in it gives -0.25.
    /// </summary>
    private static bool TrySize(ReadOnlySpan<char> v, float baseSize, float current, out float size)
    {
        size = 0;
        var percent = v.EndsWith("%");
        if (percent)
            v = v[..^1];
        // Written as !(n > 0) so that NaN is refused too, since every comparison with NaN is
        // false.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || n > 10000)
            return false;
        // A relative size is kept as a negative fraction and resolved against the component's size at layout.
        size = !percent ? n : current > 0 ? current * n / 100f : -(n / 100f) * (current < 0 ? -current : 1f);
        _ = baseSize;
        return true;
    }
}
