/*
 * Walks a root canvas's active objects depth first, parents before children, and turns each
 * graphic into vertices in the root canvas's space. Walk hands the draw unit, alpha, clip box and
 * raycast blocking down by value, so a change in one branch does not reach its siblings. Add
 * records each graphic in its unit and then appends its quads. The mesh helper and the scratch
 * array are static, so walks must run one at a time and PopulateMesh must not start another.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>One walk over a root canvas's hierarchy that fills its draw units.</summary>
internal sealed class CanvasBuildContext
{
    private static readonly VertexHelper s_helper = new();
    private static UIVertex[] s_scratch = new UIVertex[256];
    private readonly Canvas _root;
    private readonly Matrix4x4 _rootInverse;
    private readonly bool _linear;

    public CanvasBuildContext(Canvas root, Matrix4x4 rootInverse, bool linear)
    {
        _root = root;
        _rootInverse = rootInverse;
        _linear = linear;
    }

    public void Walk(SceneObject obj, CanvasDrawUnit unit, float alpha, Vector4 clip, bool clipped, bool isRoot, bool blocks = true)
    {
        if (!obj.ActiveSelf)
            return;
        if (!isRoot)
        {
            var nested = obj.GetComponent<Canvas>();
            if (nested is not null)
            {
                // A disabled nested canvas hides its whole subtree.
                if (!nested.Enabled)
                    return;
                if (nested.OverrideSorting)
                    unit = _root.NextUnit(nested);
            }
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            // Under a parent alpha of 0.5, a group at 0.5 gives 0.25, or 0.5 when it ignores its
            // parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
        }
        var mask = obj.GetComponent<RectMask2D>();
        if (mask is not null && mask.Enabled && obj.Transform is RectTransform mrt)
        {
            var r = RootSpaceBounds(mrt);
            var box = new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
            // Set before the graphics are added, so a mask also clips those on its own object.
            clip = clipped ? Intersect(clip, box) : box;
            clipped = true;
        }
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                Add(g, unit, alpha, clip, clipped, blocks);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, unit, alpha, clip, clipped, false, blocks);
    }

    private void Add(Graphic g, CanvasDrawUnit unit, float alpha, Vector4 clip, bool clipped, bool blocks)
    {
        // Recorded before the draw checks, so a graphic with nothing to show stays in the raycast
        // list.
        unit.AddGraphic(g, clip, clipped, blocks);
        if (!g.ShouldDraw)
            return;
        var vh = s_helper;
        vh.Clear();
        try
        {
            g.PopulateMesh(vh);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return;
        }
        var src = vh.Vertices;
        if (src.IsEmpty)
            return;
        if (s_scratch.Length < src.Length)
            s_scratch = new UIVertex[Math.Max(src.Length, s_scratch.Length * 2)];
        var dst = s_scratch.AsSpan(0, src.Length);
        // Vectors multiply from the left, so local to world applies first, then world to root.
        var m = g.Transform.LocalToWorldMatrix * _rootInverse;
        var tint = g.TintColor.ToVector4();
        tint.W *= alpha;
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var s = ref src[i];
            var p = Vector3.Transform(new Vector3(s.Position.X, s.Position.Y, s.Position.Z), m);
            var c = s.Color * tint;
            if (_linear)
                c = new Vector4(Color.SrgbToLinear(c.X), Color.SrgbToLinear(c.Y), Color.SrgbToLinear(c.Z), c.W);
            dst[i] = new UIVertex { Position = new Vector4(p, 1f), Color = c, UV = s.UV };
        }
        // Unclipped graphics share this one huge box, so their clips compare equal and they can
        // share a batch.
        var noClip = new Vector4(-1e30f, -1e30f, 1e30f, 1e30f);
        unit.AddQuads(dst, g.MainTexture, g.UsesGlyphAtlas, clipped ? clip : noClip);
    }

    private Rect RootSpaceBounds(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetLocalCorners(corners);
        var (x0, y0, x1, y1) = RectTransform.BoundsOf(corners, rt.LocalToWorldMatrix * _rootInverse);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Boxes that do not overlap give a minimum above the maximum, which no point lies inside.
    /// </summary>
    private static Vector4 Intersect(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));
}
