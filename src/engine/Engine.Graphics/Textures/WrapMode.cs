/*
 * Says how sampling treats coordinates outside 0 to 1.
 */
namespace Engine.Graphics;

public enum WrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
