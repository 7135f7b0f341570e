namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One UI unit is one screen pixel times the scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution is scaled to fit the screen.</summary>
    ScaleWithScreenSize = 1,
}
