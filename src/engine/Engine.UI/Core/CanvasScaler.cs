/*
 * Computes how many pixels one UI unit covers. Setters go through Set, which marks the canvas on
 * the same object for layout when a value really changes; the factor itself is not pushed. The
 * canvas asks for it through ComputeScaleFactor each time it fits itself to the screen, and uses 1
 * while this component is disabled.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on the same object: a constant one, or one that fits a reference
/// resolution to the screen.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField]
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ConstantPixelSize;
    [SerializeField]
    private float _scaleFactor = 1f;
    [SerializeField]
    private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField]
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField]
    private float _matchWidthOrHeight;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => Set(ref _scaleMode, value);
    }

    /// <summary>The factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            // The negated comparison also rejects NaN, which a plain "value <= 0" would let
            // through.
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            Set(ref _scaleFactor, value);
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive in both directions.");
            Set(ref _referenceResolution, value);
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set => Set(ref _screenMatchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => Set(ref _matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
            return _scaleFactor;
        // Without an area the ratios below would be zero or negative, and their logarithms
        // unusable.
        if (screen.X <= 0f || screen.Y <= 0f)
            return 1f;
        // A 1600x300 screen with an 800x600 reference gives sx 2 and sy 0.5. Expand takes 0.5, so
        // the whole reference fits; Shrink takes 2. A match of 0.5 averages the logarithms 1 and
        // -1 to 0, giving a factor of 1, where a plain average would give 1.25.
        var sx = screen.X / _referenceResolution.X;
        var sy = screen.Y / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        // The destroyed check comes first, so a late change does not look up components on a dead
        // object.
        if (!IsDestroyed && SceneObject.GetComponent<Canvas>() is { } canvas)
            canvas.MarkLayoutDirty();
    }
}
