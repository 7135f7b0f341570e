namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine pieces: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced = 1,

    /// <summary>A part of the sprite, by <see cref="Image.FillAmount"/>, from one edge (progress bars).</summary>
    Filled = 2,
}
