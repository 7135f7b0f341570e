using System.Numerics;

namespace Engine.UI;

/// <summary>The look of a stretch of text: from the component, changed by rich-text tags.</summary>
internal readonly record struct TextStyle(Vector4? Color, float Size, bool Bold, bool Italic)
{
    /// <summary>A size of 0 means the component's font size; a negative one is a fraction of it.</summary>
    public float SizeOr(float baseSize) => Size > 0f ? Size : Size < 0f ? -Size * baseSize : baseSize;
}
