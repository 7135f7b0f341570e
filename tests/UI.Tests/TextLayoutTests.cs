/*
 * Tests how TextLayout wraps, shapes, aligns and fits text, and how the Text component reports its
 * height. Most tests call TextLayout.Create with settings from Box and need no engine; only the
 * component test opens a UiWorld. Expected sizes are measured from a first layout rather than
 * written as constants, so they hold for whatever default font is in use.
 */
using System.Numerics;
using Engine.UI;

namespace UI.Tests;

[Collection(UiCollection.Name)]
public sealed class TextLayoutTests
{
    /// <summary>
    /// A width of zero turns wrapping off, which gives the natural width of the text. Vertical
    /// overflow keeps every line unless a test overrides it with a with expression.
    /// </summary>
    private static TextSettings Box(float width, float height = 0, float size = 20) => new()
    {
        FontSize = size,
        Extents = new Vector2(width, height),
        HorizontalOverflow = width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
    };

    /// <summary>
    /// EndChar is exclusive, and the ranges index PlainText, from which rich text tags are already
    /// gone.
    /// </summary>
    private static string[] LineTexts(TextLayout l) => l.Lines.Select(x => l.PlainText[x.FirstChar..x.EndChar]).ToArray();

    [Fact]
    public void Latin_text_wraps_at_spaces_within_the_width_and_the_preferred_height_counts_the_lines()
    {
        const string text = "The quick brown fox jumps over the lazy dog again and again";
        var wide = TextLayout.Create(text, Font.Default, Box(0));
        var narrow = TextLayout.Create(text, Font.Default, Box(wide.Width / 3f));

        Assert.Single(wide.Lines);
        // Three lines is the least that a third of the width allows; breaking only at spaces
        // leaves gaps that can push words onto further lines.
        Assert.InRange(narrow.Lines.Count, 3, 5);
        Assert.All(narrow.Lines, line => Assert.True(line.Width <= wide.Width / 3f + 0.01f, $"line of {line.Width}"));
        // No word is cut: every line break falls after a space.
        Assert.All(LineTexts(narrow)[..^1], line => Assert.EndsWith(" ", line));
        Assert.Equal(text, string.Concat(LineTexts(narrow)));
        var lineHeight = wide.Height;
        Assert.Equal(lineHeight * narrow.Lines.Count, narrow.Height, 2);
        // MeasureHeight wraps the same text at another width, so the wide layout must report the
        // height the narrow one really has.
        Assert.Equal(narrow.Height, wide.MeasureHeight(wide.Width / 3f), 2);
    }

    [Fact]
    public void Chinese_is_shaped_with_glyphs_of_a_fallback_font()
    {
        const string text = "检测到新的资源版本，需要下载更新。";
        var layout = TextLayout.Create(text, Font.Default, Box(0));

        var glyphs = layout.ShapedGlyphs.ToList();
        Assert.Equal(text.Length, glyphs.Count);
        // Glyph 0 is the font's missing glyph box, so any zero means that fallback found no font
        // for the character.
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        var families = layout.FamiliesUsed.ToList();
        Assert.True(families.Count >= 2, "the chosen font lacks Chinese, so a second family must draw it");
        Assert.All(glyphs, g => Assert.NotEqual(Font.Default.FamilyName, g.Family));
        Assert.Equal(FontFallback.FamilyFor(Font.Default, '检'), glyphs[0].Family);
        // Chinese characters are about as wide as the font size. Seventeen of them at size 20 come
        // near 340, and the check asks for more than 272.
        Assert.True(layout.Width > text.Length * 20 * 0.8f, $"width {layout.Width}");
    }

    [Fact]
    public void Chinese_breaks_between_characters_but_never_before_closing_punctuation()
    {
        const string text = "更新完成后游戏将自动重新启动，您的账号数据和游戏进度都会完整保留。";
        // One measured character serves as the unit of width; the extra half in 14.5 keeps
        // rounding from dropping the fourteenth.
        var one = TextLayout.Create("更", Font.Default, Box(0)).Width;
        // Room for exactly fourteen characters puts the comma first on the second line, unless it is pulled back.
        var layout = TextLayout.Create(text, Font.Default, Box(one * 14.5f));

        var lines = LineTexts(layout);
        // The text has 33 characters, so at about fourteen to a line it needs three lines.
        Assert.True(lines.Length >= 3);
        Assert.All(lines, l => Assert.False(l.StartsWith('，') || l.StartsWith('。'), $"line '{l}' starts with punctuation"));
        Assert.Equal(text, string.Concat(lines));
    }

    [Fact]
    public void Alignment_truncation_and_best_fit_follow_the_box()
    {
        const string text = "one two three four five six seven eight nine ten";
        var free = TextLayout.Create(text, Font.Default, Box(120));
        var lineHeight = free.Height / free.Lines.Count;

        // Room for two and a half lines keeps two, because a line that fits only in part is
        // dropped whole.
        var truncated = TextLayout.Create(text, Font.Default, Box(120, lineHeight * 2.5f) with { VerticalOverflow = VerticalWrapMode.Truncate });
        Assert.Equal(2, truncated.Lines.Count);
        Assert.True(truncated.Truncated);

        var right = TextLayout.Create("abc", Font.Default, Box(200) with { Alignment = TextAnchor.UpperRight });
        Assert.Equal(200f, right.Lines[0].X + right.Lines[0].Width, 1);
        var centred = TextLayout.Create("abc", Font.Default, Box(200, 100) with { Alignment = TextAnchor.MiddleCenter });
        Assert.Equal(50f, centred.Lines[0].Top + centred.Lines[0].Height / 2, 1);

        var fit = TextLayout.Create(text, Font.Default, Box(120, lineHeight * 2) with { BestFit = true, MinSize = 4, MaxSize = 60 });
        // At size 20 this text needs more than two lines, as the truncated case shows, so best fit
        // has to go below 20.
        Assert.InRange(fit.FontSizeUsed, 4, 19);
        Assert.True(fit.Height <= lineHeight * 2 + 0.01f);
        var roomy = TextLayout.Create("hi", Font.Default, Box(400, 400) with { BestFit = true, MinSize = 4, MaxSize = 60 });
        // Best fit also grows text: the size of 20 from Box is ignored and MaxSize is reached.
        Assert.Equal(60f, roomy.FontSizeUsed);
    }

    /// <summary>
    /// A tag with an unreadable value stays as text while its closing tag is removed, whereas an
    /// unknown tag keeps both ends.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color>", "bold and red")]
    [InlineData("<size=30>big</size><br>next", "big\nnext")]
    [InlineData("a < b and <unknown>tag</unknown>", "a < b and <unknown>tag</unknown>")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x")]
    public void Rich_text_tags_become_styles_and_unknown_ones_stay_as_text(string text, string plain)
    {
        var layout = TextLayout.Create(text, Font.Default, Box(0));
        Assert.Equal(plain, layout.PlainText);
        var off = TextLayout.Create(text, Font.Default, Box(0) with { RichText = false });
        Assert.Equal(text, off.PlainText);
    }

    [Fact]
    public void Arabic_runs_right_to_left()
    {
        const string text = "مرحبا";
        var layout = TextLayout.Create(text, Font.Default, Box(0));
        var glyphs = layout.ShapedGlyphs.ToList();
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        // The first letter in reading order stands rightmost.
        var first = layout.Glyphs.ToArray().Single(g => g.Cluster == 0);
        // Cluster is the index of the character a glyph came from. Single also demands exactly one
        // glyph for each of the two letters compared.
        var last = layout.Glyphs.ToArray().Single(g => g.Cluster == text.Length - 1);
        Assert.True(first.X > last.X);
    }

    [Fact]
    public void A_text_component_reports_its_preferred_height_at_its_width()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.OverlayCanvas();
        var rt = UiBuilder.Rect(canvas.Transform, "T", new Vector2(200, 200), new Vector2(300, 50));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "短";
        var one = text.PreferredHeight;
        text.Value = string.Concat(Enumerable.Repeat("这是一段很长的中文提示信息，", 10));

        // The 140 characters at size 20 fill about ten lines at width 300. The height is read with
        // no frame in between, so the property must lay out the new text itself.
        Assert.True(text.PreferredHeight > one * 5, $"{text.PreferredHeight} vs {one}");
        rt.SizeDelta = new Vector2(600, 50);
        // Doubling the width roughly halves the lines; 0.75 leaves slack for uneven breaks.
        Assert.True(text.PreferredHeight < text.Layout.MeasureHeight(300) * 0.75f);
    }
}
