namespace Quillmoor.Framework.UI;

/// <summary>The UI root's window layers, bottom to top; the value is also the layer's group depth.</summary>
public enum EWindowLayer
{
    Bottom = 0,
    Background = 1,
    Common = 2,
    Animation = 3,
    Pop = 4,
    Guide = 5,
    Const = 6,
    Top = 7,
}
