namespace Engine.Graphics;

/// <summary>
/// One setting of a volume component: a value and whether this volume overrides it. Blending goes from the stack's
/// current value toward an overriding volume's value by the volume's factor.
/// </summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    internal abstract void CopyValueFrom(VolumeParameter other);

    internal abstract void BlendToward(VolumeParameter target, float factor);

    public abstract object? BoxedValue { get; }
}

/// <summary>A setting of type <typeparamref name="T"/>; unless a kind says otherwise it switches to the target once the factor is above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    public override object? BoxedValue => Value;

    /// <summary>Sets the value and turns the override on.</summary>
    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    public virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    internal override void CopyValueFrom(VolumeParameter other) => Value = ((VolumeParameter<T>)other).Value;

    internal override void BlendToward(VolumeParameter target, float factor) =>
        Value = Interpolate(Value, ((VolumeParameter<T>)target).Value, factor);

    public override string ToString() => $"{Value} ({(OverrideState ? "overridden" : "default")})";
}
