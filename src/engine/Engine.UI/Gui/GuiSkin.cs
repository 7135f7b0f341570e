/*
 * Holds the sizes and colours that GUI code reads as it lays out and draws, so a changed field
 * takes effect from the next read on.
 */
using Engine.Graphics;

namespace Engine.UI;

/// <summary>The look of the immediate-mode GUI: one font size and a few colours.</summary>
public sealed class GuiSkin
{
    public float FontSize = 14f;
    public float Padding = 4f;
    public float Spacing = 4f;
    public Color Text = Color.White;
    public Color Box = new(0.08f, 0.08f, 0.1f, 0.82f);
    public Color Button = new(0.28f, 0.29f, 0.33f, 0.95f);
    public Color ButtonHover = new(0.38f, 0.39f, 0.44f, 0.95f);
    public Color ButtonActive = new(0.18f, 0.19f, 0.22f, 0.95f);
    public Color Field = new(0.04f, 0.04f, 0.05f, 0.95f);
    public Color Window = new(0.12f, 0.12f, 0.15f, 0.92f);
    public Color Title = new(0.2f, 0.22f, 0.3f, 1f);
    public Color Accent = new(0.35f, 0.6f, 0.95f, 1f);
    public float TitleHeight = 22f;

    /// <summary>
    /// Text height plus padding above and below: with the defaults, 14 * 1.45 + 2 * 4 = 28.3.
    /// </summary>
    public float LineHeight => FontSize * 1.45f + Padding * 2f;
}
