using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>Frustum and layer culling of renderers, lights and queued instanced draws.</summary>
public static class Culling
{
    /// <summary>Numbers the render frames for <see cref="Renderer.IsVisible"/> (never -1, the mark of unseen).</summary>
    internal static int VisibleFrame { get; private set; }

    // Culls of this frame that kept the renderer list of an earlier one: their renderers are marked seen only when
    // someone asks, so a still frame does not touch every renderer.
    private static readonly List<CullResults> s_unmarked = new();

    internal static void NextVisibleFrame()
    {
        VisibleFrame = VisibleFrame == int.MaxValue ? 0 : VisibleFrame + 1;
        s_unmarked.Clear();
    }

    /// <summary>Marks the renderers of the kept lists of this frame as seen (before <see cref="Renderer.IsVisible"/> is read).</summary>
    internal static void MarkKeptLists()
    {
        if (s_unmarked.Count == 0)
            return;
        foreach (var results in s_unmarked)
        {
            foreach (ref readonly var v in CollectionsMarshal.AsSpan(results.RendererList))
                v.Renderer.IsVisible = true;
        }
        s_unmarked.Clear();
    }

    /// <summary>Fills <paramref name="results"/> with what the parameters see.</summary>
    public static void Cull(in CullParams p, CullResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.Parameters = p;
        // Noted first: a change during the cull leaves the draws reading the renderers again.
        results.ChangesAtCull = SceneChanges.Count;
        var frustum = p.Frustum;
        if (results.SeesTheSameRenderers(p))
        {
            // Nothing moved, changed or came and went since this list was culled with the same view: it stands.
            if (!s_unmarked.Contains(results))
                s_unmarked.Add(results);
        }
        else
            CullRenderers(p, results);
        foreach (var b in InstancedDraws.Pending)
        {
            if ((p.CullingMask & (1 << (b.Layer & 31))) == 0)
                continue;
            if (b.Camera is not null && !ReferenceEquals(b.Camera, p.Camera))
                continue;
            if (!b.Mesh.IsAlive() || !b.Material.IsAlive() || !frustum.Intersects(b.Bounds))
                continue;
            results.InstancedList.Add(b);
        }
        var brightest = -1f;
        // Indexed: a foreach over the read-only list would allocate an enumerator every cull.
        var lights = Light.AllLights;
        for (var li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f)
                continue;
            var m = l.Transform.LocalToWorldMatrix;
            var pos = l.Transform.Position;
            if (l.Type != LightType.Directional && !frustum.Intersects(pos, l.Range))
                continue;
            var color = l.FinalColor;
            results.LightList.Add(new VisibleLight(l, l.Type, color, m, l.Range, l.SpotAngle));
            if (l.Type != LightType.Directional)
                continue;
            var index = results.LightList.Count - 1;
            if (ReferenceEquals(l, RenderSettings.Sun))
            {
                results.MainLightIndex = index;
                brightest = float.PositiveInfinity;
            }
            else if (color.MaxColorComponent > brightest)
            {
                results.MainLightIndex = index;
                brightest = color.MaxColorComponent;
            }
        }
        results.CullLighting();
    }

    private static void CullRenderers(in CullParams p, CullResults results)
    {
        // A kept list about to be replaced is marked first: its renderers were seen earlier in this frame.
        if (s_unmarked.Contains(results))
            MarkKeptLists();
        // The list is written over in place, so the cull sees whether the same renderers with the same meshes came
        // out in the same order: a draw list of the same renderers may then patch what moved instead of building again.
        var list = results.RendererList;
        var before = list.Count;
        var same = true;
        results.ClearRendererStamps();
        var n = 0;
        var frustum = p.Frustum;
        var detail = p.Orthographic ? 0f : p.DetailRatio;
        var table = RendererTable.Current();
        results.TableReads = RendererTable.Reads;
        foreach (ref readonly var e in table)
        {
            if (!e.Drawn || (p.CullingMask & (1 << (e.Layer & 31))) == 0 || !frustum.Intersects(e.Bounds))
                continue;
            var distance = Distance(p, e.Bounds.Center);
            if (detail > 0f && e.Bounds.Extents.LengthSquared() < detail * detail * distance * distance)
                continue;
            var index = n++;
            var v = new VisibleRenderer(e.Renderer, e.Mesh!, e.Bounds, distance);
            if (index < before)
            {
                var entries = CollectionsMarshal.AsSpan(list);
                same &= ReferenceEquals(entries[index].Renderer, e.Renderer) && ReferenceEquals(entries[index].Mesh, e.Mesh);
                entries[index] = v;
            }
            else
                list.Add(v);
            if (index == results.Culled.Length)
                Array.Resize(ref results.Culled, index * 2);
            ref var c = ref results.Culled[index];
            c.Matrix = e.Matrix;
            c.OnlyMaterial = e.OnlyMaterial;
            c.Block = e.Block;
            c.Layer = e.Layer;
            c.RenderingLayerMask = e.RenderingLayerMask;
            c.SortingLayer = e.SortingLayer;
            c.SortingOrder = e.SortingOrder;
            c.Priority = e.Priority;
        }
        if (n < before)
        {
            CollectionsMarshal.SetCount(list, n);
            same = false;
        }
        if (!same || n != before)
            results.MembershipStamp++;
        // The renderers are marked seen when someone asks, as for a kept list: the cull reads the table alone.
        s_unmarked.Add(results);
        results.NoteRenderersCulled(p);
    }

    internal static float Distance(in CullParams p, Vector3 point)
    {
        // Orthographic views sort by depth along the view axis; perspective ones by distance to the eye.
        if (p.Orthographic)
            return Vector3.Transform(point, p.View).Z;
        return Vector3.Distance(point, p.Position);
    }
}
