/*
 * Builds the quads of a rectangular picture. During a canvas rebuild PopulateMesh takes the
 * rectangle, optionally fits it to the source's proportions, and emits a plain quad, a partly
 * filled one or up to nine sliced cells. A live sprite wins over the texture, and the texture over
 * plain colour; MainTexture, PreferredSize and PopulateMesh must keep to that same order, or the
 * texture coordinates would not suit the bound texture. Setters go through Set, which asks for a
 * rebuild only when the value differs.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>A sprite (or a whole texture, or plain colour) drawn over the rectangle: simple, sliced or filled.</summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private Sprite? _sprite;
    [SerializeField]
    private Texture? _texture;
    [SerializeField]
    private ImageType _type;
    [SerializeField]
    private float _fillAmount = 1f;
    [SerializeField]
    private FillMethod _fillMethod;
    [SerializeField]
    private int _fillOrigin;
    [SerializeField]
    private bool _preserveAspect;
    [SerializeField]
    private bool _fillCenter = true;
    [SerializeField]
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    /// <summary>A whole texture to draw when there is no sprite.</summary>
    public Texture? Texture
    {
        get => _texture;
        set => Set(ref _texture, value);
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor keeps this factor of AddSliced's divisor above zero.
        set => Set(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <summary>
    /// A destroyed sprite or texture counts as missing and falls through to the next choice.
    /// </summary>
    public override Texture? MainTexture => _sprite is { } s && s.IsAlive() ? s.Texture : _texture.IsAlive() ? _texture : null;

    /// <summary>The sprite's size in UI units (its texels, at 100 pixels per unit).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            // A sprite 64 texels wide at 200 pixels per unit gives 64 / 2 = 32 units.
            if (_sprite is { } s && s.IsAlive())
                return s.Rect.Size / (s.PixelsPerUnit / 100f);
            if (_texture.IsAlive())
                return new Vector2(_texture.Width, _texture.Height);
            return Vector2.Zero;
        }
    }

    protected internal override void PopulateMesh(VertexHelper vh)
    {
        var rect = GetRect();
        // Also keeps the divisions in FitAspect away from zero.
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var sprite = _sprite is { } s && s.IsAlive() ? s : null;
        var uv = sprite?.UV ?? new Vector4(0, 0, 1, 1);
        // Plain colour has a zero preferred size, fails this pattern and keeps the full rectangle.
        // RectTransform cannot be null here, since without one the empty rectangle has already
        // returned.
        if (_preserveAspect && PreferredSize is { X: > 0, Y: > 0 } size)
            rect = FitAspect(rect, size.X / size.Y, RectTransform!.Pivot);
        switch (_type)
        {
            // A sliced image without a live sprite or without borders drops to the default case
            // and stretches as one quad.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, sprite);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv);
                break;
            default:
                vh.AddRect(rect, Color, uv);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        // The rectangle is too wide for the aspect, so the height stays and the width shrinks. A
        // 200x100 rectangle with aspect 1 and pivot 0.5 becomes 100x100, moved right by 50; the
        // pivot decides how the spare space is split.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void AddFilled(VertexHelper vh, Rect r, Vector4 uv)
    {
        if (_fillAmount <= 0f)
            return;
        var f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            // The texture range is cut by the same share as the width, so the picture is uncovered
            // rather than squeezed. At 0.25 a 200 wide rectangle shows 50 units and a quarter of
            // the UV range.
            var du = (uv.Z - uv.X) * f;
            // An origin other than 1 fills from the left.
            if (_fillOrigin == 1)
                vh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), Color, new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W));
            else
                vh.AddRect(new Rect(r.X, r.Y, w, r.Height), Color, new Vector4(uv.X, uv.Y, uv.X + du, uv.W));
        }
        else
        {
            var h = r.Height * f;
            var dv = (uv.W - uv.Y) * f;
            if (_fillOrigin == 1)
                vh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), Color, new Vector4(uv.X, uv.W - dv, uv.Z, uv.W));
            else
                vh.AddRect(new Rect(r.X, r.Y, r.Width, h), Color, new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv));
        }
    }

    private void AddSliced(VertexHelper vh, Rect r, Sprite s)
    {
        // Converts border texels to UI units: a 20 texel border at 200 pixels per unit and
        // multiplier 1 becomes 10 units.
        var ppu = s.PixelsPerUnit / 100f * _pixelsPerUnitMultiplier;
        var b = s.Border / ppu;
        // Borders wider than the rectangle shrink together so the corners still meet.
        var sx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        // Bottom and top borders of 30 each in a height of 40 scale by 2/3 to 20 each, which
        // leaves the middle row no height.
        var sy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        // Four edges per axis bound three columns and three rows; borders are ordered left,
        // bottom, right, top.
        Span<float> xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        var sr = s.Rect;
        // These use the unscaled border in texels, so corners that shrank still show their whole
        // artwork. Each edge must pair with the same index in xs.
        Span<float> us = [sr.XMin / tw, (sr.XMin + s.Border.X) / tw, (sr.XMax - s.Border.Z) / tw, sr.XMax / tw];
        Span<float> vs = [sr.YMin / th, (sr.YMin + s.Border.Y) / th, (sr.YMax - s.Border.W) / th, sr.YMax / th];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                    continue;
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                // Skips cells that a zero border or a fully squeezed middle leaves without area.
                if (cell.Width <= 0 || cell.Height <= 0)
                    continue;
                vh.AddRect(cell, Color, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }
}
