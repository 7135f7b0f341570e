/*
 * Picks a vector's component by layout axis: 0 gives X, any other value Y.
 */
using System.Numerics;

namespace Engine.UI;

internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
