using System.Numerics;

namespace Engine.Graphics;

public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    public override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A float never below <see cref="Min"/>.</summary>
public class MinFloatParameter(float value, float min, bool overrideState = false) : FloatParameter(MathF.Max(value, min), overrideState)
{
    public float Min { get; } = min;

    public override float Value
    {
        get => base.Value;
        set => base.Value = MathF.Max(value, Min);
    }
}

/// <summary>A float kept within <see cref="Min"/> to <see cref="Max"/>.</summary>
public class ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : FloatParameter(Math.Clamp(value, min, max), overrideState)
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    public override float Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

public class IntParameter(int value, bool overrideState = false) : VolumeParameter<int>(value, overrideState)
{
    public override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}

/// <summary>An integer kept within <see cref="Min"/> to <see cref="Max"/>.</summary>
public class ClampedIntParameter(int value, int min, int max, bool overrideState = false) : IntParameter(Math.Clamp(value, min, max), overrideState)
{
    public int Min { get; } = min;

    public int Max { get; } = max;

    public override int Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

public class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

/// <summary>A colour, blended per channel; <see cref="Hdr"/> only tells editors that channels may go above 1.</summary>
public class ColorParameter(Color value, bool hdr = false, bool showAlpha = true, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    public bool Hdr { get; } = hdr;

    public bool ShowAlpha { get; } = showAlpha;

    public override Color Interpolate(Color from, Color to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
}

public class Vector2Parameter(Vector2 value, bool overrideState = false) : VolumeParameter<Vector2>(value, overrideState)
{
    public override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}

public class Vector4Parameter(Vector4 value, bool overrideState = false) : VolumeParameter<Vector4>(value, overrideState)
{
    public override Vector4 Interpolate(Vector4 from, Vector4 to, float t) => Vector4.Lerp(from, to, t);
}

/// <summary>A texture; it switches to an overriding volume's texture.</summary>
public class TextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState);

/// <summary>A texture that never blends: the strongest overriding volume's texture is taken as it is.</summary>
public class NoInterpTextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState)
{
    public override Texture? Interpolate(Texture? from, Texture? to, float t) => t > 0f ? to : from;
}

/// <summary>A curve; curves with the same number of keys blend key by key, others switch.</summary>
public class TextureCurveParameter(TextureCurve value, bool overrideState = false) : VolumeParameter<TextureCurve>(value, overrideState)
{
    public override TextureCurve Interpolate(TextureCurve from, TextureCurve to, float t) => TextureCurve.Lerp(from, to, t);

    // Stack curves change in place, so each keeps one texture however often the stack is blended.
    internal override void CopyValueFrom(VolumeParameter other) => Value.CopyFrom(((TextureCurveParameter)other).Value);

    internal override void BlendToward(VolumeParameter target, float factor) => Value.BlendToward(((TextureCurveParameter)target).Value, factor);
}
