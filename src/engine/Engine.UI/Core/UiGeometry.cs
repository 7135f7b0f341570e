using System.Numerics;

namespace Engine.UI;

/// <summary>Screen points to rectangle space, for whichever kind of canvas the rectangle is on.</summary>
public static class UiGeometry
{
    /// <summary>The point of <paramref name="rt"/>'s plane under a screen point (pixels, lower left origin).</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rt);
        local = default;
        Canvas? canvas = null;
        for (var p = (Transform)rt; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled)
                canvas = c;
        }
        if (canvas is not null && canvas.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera && canvas.WorldCamera is { } camera)
        {
            var (origin, direction) = camera.ScreenPointToRay(new Vector3(screen, 0f));
            return rt.RayToLocalPoint(origin, direction, out local);
        }
        return rt.RayToLocalPoint(new Vector3(screen, -100000f), Vector3.UnitZ, out local);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen) =>
        ScreenPointToLocalPoint(rt, screen, out var local) && rt.ContainsLocalPoint(local);
}
