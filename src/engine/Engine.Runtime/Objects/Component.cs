namespace Engine;

/// <summary>A part of a scene object. Components that take engine callbacks derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set
        {
            if (_owner is not null)
                _owner.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    internal bool Awoken { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called on a fresh copy after <see cref="EngineObject.Instantiate(SceneObject, Transform?, bool)"/> copied
    /// the fields, before the copy wakes; deep-copy here whatever must not be shared with the original.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }
}
