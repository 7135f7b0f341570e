/*
 * Flags the colour channels to write; All is 1+2+4+8 = 15.
 */
namespace Engine.Graphics;

[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
