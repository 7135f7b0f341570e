namespace WaterSystem;

/// <summary>A key of a <see cref="WaterCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent);

/// <summary>A cubic Hermite curve over its keys, held flat before the first and after the last key.</summary>
public sealed class WaterCurve
{
    private CurveKey[] _keys;

    public WaterCurve(params CurveKey[] keys)
    {
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    public float Evaluate(float t)
    {
        if (_keys.Length == 0)
            return 0f;
        if (t <= _keys[0].Time)
            return _keys[0].Value;
        var last = _keys[^1];
        if (t >= last.Time)
            return last.Value;
        var i = 1;
        while (_keys[i].Time < t)
            i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        var u = (t - a.Time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a.Value + (u3 - 2f * u2 + u) * dt * a.OutTangent
            + (-2f * u3 + 3f * u2) * b.Value + (u3 - u2) * dt * b.InTangent;
    }
}
