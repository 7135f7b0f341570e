/*
 * Tells how a light takes part in baking; zero names no member.
 */
namespace Engine;

public enum LightmapBakeType
{
    Realtime = 4,
    Baked = 2,
    Mixed = 1,
}
