namespace Engine.Graphics;

/// <summary>The settings a volume applies: at most one component of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public string Name { get; set; } = string.Empty;

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component with its defaults; with <paramref name="overrides"/> every setting of it overrides.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>())
            throw new InvalidOperationException($"The profile '{Name}' already has a {typeof(T).Name}.");
        var c = new T();
        c.SetAllOverridesTo(overrides);
        _components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => _components.Exists(static c => c is T);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                component = t;
                return true;
            }
        }
        component = null!;
        return false;
    }

    public bool Remove<T>() where T : VolumeComponent => _components.RemoveAll(static c => c is T) > 0;
}
