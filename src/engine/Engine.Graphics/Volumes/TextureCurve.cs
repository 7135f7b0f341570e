namespace Engine.Graphics;

/// <summary>
/// A key-frame curve over a range of times (0 to 1 by default) that shaders read as a row of texels. Without keys
/// it is the flat <see cref="ZeroValue"/>; a looping curve wraps time into the range and blends from its last key
/// back into its first.
/// </summary>
public sealed class TextureCurve
{
    /// <summary>Texels a curve is rasterised into.</summary>
    public const int Resolution = 128;

    private CurveKey[] _keys;
    private Texture2D? _texture;
    private bool _textureDirty = true;

    public TextureCurve(ReadOnlySpan<CurveKey> keys, float zeroValue, bool loop, float rangeStart = 0f, float rangeEnd = 1f)
    {
        if (!(rangeEnd > rangeStart))
            throw new ArgumentOutOfRangeException(nameof(rangeEnd), "The range must end after it starts.");
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _keys = sorted;
        ZeroValue = zeroValue;
        Loop = loop;
        RangeStart = rangeStart;
        RangeEnd = rangeEnd;
    }

    public ReadOnlySpan<CurveKey> Keys => _keys;

    public int Length => _keys.Length;

    public float ZeroValue { get; private set; }

    public bool Loop { get; private set; }

    public float RangeStart { get; private set; }

    public float RangeEnd { get; private set; }

    public TextureCurve Clone() => new(_keys, ZeroValue, Loop, RangeStart, RangeEnd);

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return ZeroValue;
        if (keys.Length == 1)
            return keys[0].Value;
        var span = RangeEnd - RangeStart;
        if (Loop)
        {
            time = RangeStart + (((time - RangeStart) % span) + span) % span;
            var first = keys[0];
            var last = keys[^1];
            // Between the last key and the first key one period on, the curve wraps round.
            if (time < first.Time)
                return Hermite(last with { Time = last.Time - span }, first, time);
            if (time > last.Time)
                return Hermite(last, first with { Time = first.Time + span }, time);
        }
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time)
            i++;
        return Hermite(keys[i - 1], keys[i], time);
    }

    private static float Hermite(CurveKey a, CurveKey b, float time)
    {
        var dt = b.Time - a.Time;
        if (!(dt > 1e-9f))
            return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * dt * a.OutTangent
            + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }

    /// <summary>Samples the curve at the centres of <paramref name="values"/>.Length equal steps across the range.</summary>
    public void Rasterise(Span<float> values)
    {
        var n = values.Length;
        for (var i = 0; i < n; i++)
            values[i] = Evaluate(RangeStart + (i + 0.5f) / n * (RangeEnd - RangeStart));
    }

    /// <summary>
    /// The curve as a <see cref="Resolution"/>×1 single-channel float texture, made on first use and rewritten when a
    /// volume stack has blended new values into the curve.
    /// </summary>
    public Texture2D GetTexture(GraphicsDevice? device = null)
    {
        // A texture of a device that is gone (a closed window, a new context) is made again on the current one.
        if (_texture is null || !_texture.IsAlive() || _texture.Device.IsDisposed || (device is not null && _texture.Device != device))
        {
            _texture = new Texture2D(Resolution, 1, GraphicsFormat.R32_SFloat, false, device) { Name = "Curve" };
            _texture.Sampler = SamplerState.LinearClamp;
            _textureDirty = true;
        }
        if (_textureDirty)
        {
            Span<float> values = stackalloc float[Resolution];
            Rasterise(values);
            _texture.SetPixelData<float>(values);
            _textureDirty = false;
        }
        return _texture;
    }

    /// <summary>Takes another curve's keys and settings (in place, so a stack's curve keeps its texture).</summary>
    internal void CopyFrom(TextureCurve other)
    {
        if (ReferenceEquals(other, this))
            return;
        if (_keys.Length != other._keys.Length)
            _keys = new CurveKey[other._keys.Length];
        other._keys.CopyTo(_keys, 0);
        ZeroValue = other.ZeroValue;
        Loop = other.Loop;
        RangeStart = other.RangeStart;
        RangeEnd = other.RangeEnd;
        _textureDirty = true;
    }

    /// <summary><see cref="Lerp"/> into this curve in place.</summary>
    internal void BlendToward(TextureCurve target, float t)
    {
        if (t <= 0f)
            return;
        if (t >= 1f || _keys.Length != target._keys.Length)
        {
            CopyFrom(target);
            return;
        }
        for (var i = 0; i < _keys.Length; i++)
        {
            var x = _keys[i];
            var y = target._keys[i];
            _keys[i] = new CurveKey(L(x.Time, y.Time), L(x.Value, y.Value), L(x.InTangent, y.InTangent), L(x.OutTangent, y.OutTangent));
        }
        ZeroValue = L(ZeroValue, target.ZeroValue);
        Loop = target.Loop;
        RangeStart = target.RangeStart;
        RangeEnd = target.RangeEnd;
        _textureDirty = true;

        float L(float p, float q) => p + (q - p) * t;
    }

    /// <summary>Key by key when both curves have as many keys; otherwise <paramref name="b"/> once <paramref name="t"/> is above 0.</summary>
    public static TextureCurve Lerp(TextureCurve a, TextureCurve b, float t)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (t <= 0f)
            return a;
        if (t >= 1f || a._keys.Length != b._keys.Length)
            return b;
        var keys = new CurveKey[a._keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var x = a._keys[i];
            var y = b._keys[i];
            keys[i] = new CurveKey(L(x.Time, y.Time), L(x.Value, y.Value), L(x.InTangent, y.InTangent), L(x.OutTangent, y.OutTangent));
        }
        return new TextureCurve(keys, L(a.ZeroValue, b.ZeroValue), b.Loop, b.RangeStart, b.RangeEnd);

        float L(float p, float q) => p + (q - p) * t;
    }
}
