/*
 * Selects gamma or linear shading, which decides where sRGB encoding happens.
 */
namespace Engine.Graphics;

public enum ColorSpace
{
    Gamma,
    Linear,
}
