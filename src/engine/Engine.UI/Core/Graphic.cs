using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a coloured set of quads in its rect transform. Changing what it shows marks its canvas
/// for a rebuild. Pointer raycasts hit it where <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color _color = Color.White;
    private Color _tint = Color.White;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>A colour multiplied on top of <see cref="Color"/> by controls (their pressed and highlighted states).</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            if (_tint == value)
                return;
            _tint = value;
            SetDirty();
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var p = Transform; p is not null; p = p.Parent)
            {
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The texture the quads sample; none for plain white.</summary>
    public virtual Texture? MainTexture => null;

    internal virtual bool UsesGlyphAtlas => false;

    /// <summary>False while the graphic has nothing to show (it still takes raycasts).</summary>
    internal virtual bool ShouldDraw
    {
        get
        {
            var mask = SceneObject.GetComponent<Mask>();
            return mask is null || !mask.Enabled || mask.ShowMaskGraphic;
        }
    }

    /// <summary>Asks the canvas to build this graphic's quads again.</summary>
    public void SetDirty() => CanvasTracker.MarkDirty(IsDestroyed ? null : Transform);

    /// <summary>Writes this graphic's quads in its local space.</summary>
    protected internal abstract void PopulateMesh(VertexHelper vh);

    /// <summary>Whether a local point inside the rectangle counts as a hit (all of it, by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnDestroy() => SetDirty();

    /// <summary>The rectangle, snapped to nothing: the rect transform's, or an empty one.</summary>
    protected Rect GetRect() => RectTransform?.Rect ?? default;
}
