/*
 * Tells texture shapes apart for mip sizes and upload calls.
 */
namespace Engine.Graphics;

public enum TextureDimension
{
    None = 0,
    Tex2D = 2,
    Tex3D = 3,
    Cube = 4,
    Tex2DArray = 5,
}
