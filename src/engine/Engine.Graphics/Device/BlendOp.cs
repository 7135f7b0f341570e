/*
 * Names the blend equations that GlMap.Op turns into GL constants.
 */
namespace Engine.Graphics;

public enum BlendOp
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}
