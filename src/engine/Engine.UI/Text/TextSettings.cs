using System.Numerics;

namespace Engine.UI;

/// <summary>How a text is laid out: size and spacing in UI units, the box, alignment, wrapping and best fit.</summary>
public record struct TextSettings
{
    public TextSettings()
    {
    }

    public float FontSize { get; set; } = 14f;

    public FontStyle FontStyle { get; set; }

    /// <summary>A multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>The box; a width of 0 or less means no width limit.</summary>
    public Vector2 Extents { get; set; }

    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    public bool RichText { get; set; } = true;
}
