namespace Engine.Graphics;

/// <summary>The blended settings for one camera: one component of every type seen, at its defaults unless a volume overrode it.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _components = new();
    private readonly Dictionary<Type, VolumeComponent> _defaults = new();

    /// <summary>The blended component of type <typeparamref name="T"/> (its defaults when no volume sets it).</summary>
    public T Get<T>() where T : VolumeComponent, new() => (T)GetOrCreate(typeof(T));

    internal VolumeComponent GetOrCreate(Type type)
    {
        if (_components.TryGetValue(type, out var c))
            return c;
        var state = (VolumeComponent)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor."));
        var defaults = (VolumeComponent)Activator.CreateInstance(type)!;
        state.SetAllOverridesTo(false);
        _components[type] = state;
        _defaults[type] = defaults;
        return state;
    }

    internal void ResetToDefaults()
    {
        foreach (var (type, c) in _components)
            c.ResetTo(_defaults[type]);
    }
}
