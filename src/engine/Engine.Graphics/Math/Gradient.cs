/*
 * Evaluates a ramp whose colour and alpha tracks are independent, each with its own key count and
 * times. The setters reject null, then clone and sort the keys by time. Sample walks the keys in
 * that order, so new keys must enter through Sorted. Evaluate samples both tracks and puts the
 * alpha result into the sampled colour.
 */
namespace Engine.Graphics;

/// <summary>A colour key of a gradient: its colour (alpha ignored) at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour ramp over 0 to 1: colour and alpha keys blended linearly, held flat beyond the end keys.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientColorKey[] ColorKeys
    {
        // A clone, so editing the returned array changes nothing until it is assigned back.
        get => (GradientColorKey[])_colors.Clone();
        set => _colors = Sorted(value, static k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphas.Clone();
        set => _alphas = Sorted(value, static k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        // With no keys, colour falls back to white and alpha to 1.
        var c = Sample(_colors, time, static k => k.Time, static (a, b, t) => Color.Lerp(a.Color, b.Color, t), Color.White);
        var a = Sample(_alphas, time, static k => k.Time, static (a, b, t) => a.Alpha + (b.Alpha - a.Alpha) * t, 1f);
        return c with { A = a };
    }

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (T[])keys.Clone();
        // Array.Sort is not stable, so keys with equal times may end up in either order.
        Array.Sort(copy, (x, y) => time(x).CompareTo(time(y)));
        return copy;
    }

    private static TValue Sample<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TKey, float, TValue> blend, TValue empty)
    {
        if (keys.Length == 0)
            return empty;
        // Blending the first key with itself returns its value unchanged.
        if (time <= at(keys[0]))
            return blend(keys[0], keys[0], 0f);
        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= at(keys[i]))
            {
                // Time lies after the previous key and no later than this one: keys at 0.2 and 0.6
                // with time 0.3 give 0.1 / 0.4 = 0.25.
                var span = at(keys[i]) - at(keys[i - 1]);
                return blend(keys[i - 1], keys[i], span > 0f ? (time - at(keys[i - 1])) / span : 1f);
            }
        }
        // Reached past the last key, and also for a NaN time, which fails every comparison above.
        return blend(keys[^1], keys[^1], 0f);
    }
}
