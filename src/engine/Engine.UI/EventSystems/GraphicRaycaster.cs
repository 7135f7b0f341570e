/*
 * Tests a pointer position against the graphics of one canvas and reports each hit with the values
 * needed to sort it. EventSystem.RaycastAll calls Raycast on every enabled raycaster and then
 * sorts the combined list, so the order of hits here does not matter. Raycast turns the position
 * into a ray, walks the draw units that the root canvas keeps, and drops a graphic at the first
 * test it fails.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a pointer: those with <see cref="Graphic.RaycastTarget"/> on, inside
/// their rectangle and inside any mask above them.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Graphics turned away from the viewer are not hit.</summary>
    public bool IgnoreReversedGraphics = true;

    /// <summary>Kinds of object that block hits in front of the canvas; only <see cref="BlockingObjects.None"/> is served.</summary>
    public BlockingObjects BlockingObjects = BlockingObjects.None;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
            return;
        var root = canvas.RootCanvas;
        // Comes before the render mode, draw index and units are read from the root, so the tests
        // below use the refreshed state.
        root.Refresh();
        var mode = root.EffectiveRenderMode;
        var screen = eventData.Position;
        Vector3 origin, direction;
        // Camera mode without a camera set is treated like an overlay, both for the ray and for
        // the sorting priority below.
        var camera = mode == CanvasRenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        if (camera is not null)
        {
            var pr = camera.PixelRect;
            // A pointer outside the camera's part of the screen hits nothing on this canvas.
            if (!pr.Contains(screen))
                return;
            (origin, direction) = camera.ScreenPointToRay(new Vector3(screen, 0f));
        }
        else
        {
            // Without a camera, screen pixels serve as world x and y, and the ray runs along +Z
            // from far in front of the canvas.
            origin = new Vector3(screen.X, screen.Y, -100000f);
            direction = Vector3.UnitZ;
        }
        var rootInverse = root.Transform.WorldToLocalMatrix;
        var rootOrder = root.DrawIndex;
        for (var u = 0; u < root.UnitCount; u++)
        {
            var unit = root.Units[u];
            // The root's units include those of nested canvases. Each raycaster reports only its
            // own canvas's, so no graphic is reported for two canvases.
            if (!ReferenceEquals(unit.Owner, canvas))
                continue;
            var graphics = unit.Graphics;
            for (var i = 0; i < graphics.Count; i++)
            {
                var entry = graphics[i];
                var g = entry.Graphic;
                if (!g.RaycastTarget || !entry.BlocksRaycasts || !g.IsActiveAndEnabled || g.RectTransform is not { } rt)
                    continue;
                // A graphic facing along the ray gives a positive value, one turned half round a
                // negative one. Edge on gives 0 and is skipped too.
                if (IgnoreReversedGraphics && Vector3.Dot(rt.Forward, direction) <= 0f)
                    continue;
                if (!rt.RayToLocalPoint(origin, direction, out var local) || !rt.ContainsLocalPoint(local))
                    continue;
                var world = rt.TransformPoint(new Vector3(local, 0f));
                if (entry.Clipped)
                {
                    var p = Vector3.Transform(world, rootInverse);
                    // Clip holds min x, min y, max x and max y in the root canvas's space, hence
                    // the transform above. The edges count as inside: with a clip of 0, 0, 100, 50
                    // the point (100, 50) is hit and (101, 50) is not.
                    if (p.X < entry.Clip.X || p.Y < entry.Clip.Y || p.X > entry.Clip.Z || p.Y > entry.Clip.W)
                        continue;
                }
                if (!g.IsRaycastLocationValid(local))
                    continue;
                // DrawOrder puts the root first and the unit second: root 2, unit 3 gives 2003,
                // above root 1, unit 999 with 1999. This holds while a root has at most 1000
                // units. Depth then orders graphics within a unit, later ones on top.
                results.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject,
                    Module = this,
                    Graphic = g,
                    SortingOrder = unit.SortingOrder,
                    Depth = i,
                    DrawOrder = rootOrder * 1000 + unit.Index,
                    RenderModePriority = camera is null ? 1 : 0,
                    Distance = Vector3.Distance(origin, world),
                    ScreenPosition = screen,
                    WorldPosition = world,
                });
            }
        }
    }
}
