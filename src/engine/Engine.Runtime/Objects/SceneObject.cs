/*
 * Holds one object's components and flags and answers queries over them and, through the
 * transform's parent and child links, over the hierarchy. The constructor creates the transform as
 * the first component and registers a live object as a root of the current world unless told not
 * to. Whether an object is active depends on its own flag and those of its ancestors, and
 * SetActive tells the world only when that combined result changes. Root lists, activation and
 * searches by name or tag are left to World.Current.
 */
namespace Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The transform is at index 0, put there by the constructor. The list may still hold destroyed
    /// components, so the searches below test IsDestroyed on each entry.
    /// </summary>
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "New Object") : this(name, null)
    {
    }

    /// <param name="transformType">A subclass of <see cref="Transform"/> (such as a UI rect transform), or none.</param>
    public SceneObject(string name, Type? transformType) : this(name, transformType, World.Current.IsBuildingPrototype)
    {
    }

    internal SceneObject(string name, Type? transformType, bool prototype, bool registerRoot = true)
    {
        Name = name;
        IsPrototype = prototype;
        transformType ??= typeof(Transform);
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"'{transformType.FullName}' is not a transform type.", nameof(transformType));
        // nonPublic lets the activator reach constructors such as Transform's own, which is
        // protected internal.
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.Attach(this);
        Transform = transform;
        ComponentList.Add(transform);
        // A live object starts out as a root and leaves the root list when SetParent gives it a
        // parent. ObjectCloner passes registerRoot as false and places its copies itself.
        if (!prototype && registerRoot)
            World.Current.AddRoot(this, World.Current.SceneForNewObjects);
    }

    public Transform Transform { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            // Assigning the value it already has also counts as a change.
            _layer = value;
            SceneChanges.Note();
        }
    }

    private int _layer;

    /// <summary>Kept out of hierarchy views and of name lookups.</summary>
    public bool HideInHierarchy { get; set; }

    /// <summary>Part of a template: never live, never found, no callbacks.</summary>
    public bool IsPrototype { get; }

    /// <summary>
    /// Reads the OwnerScene of the topmost object, so a child follows its root when that moves to
    /// another scene.
    /// </summary>
    public Scene? Scene => Transform.Root.SceneObject.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    /// <summary>Where this root sits in its scene's root list, so removing it needs no search.</summary>
    internal int RootSlot { get; set; } = -1;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsPrototype || IsDestroyed)
                return false;
            // Climbs to the root on every read, so the cost grows with depth; one inactive
            // ancestor is enough for false.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>
    /// An object without a scene gives null here, which compares as false.
    /// </summary>
    public bool IsPersistent => Scene?.IsPersistentScene == true;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        // Taken before the flag changes, to compare with the state after it. Switching on a child
        // of an inactive parent changes _activeSelf, but the result is false both times, so the
        // world is not told.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        SceneChanges.Note();
        // A template only records the flag; it is never active in the hierarchy.
        if (IsPrototype)
            return;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            World.Current.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>
    /// Sets the flag without telling the world, for a copy still being built; ObjectCloner
    /// activates the finished tree instead.
    /// </summary>
    internal void SetActiveSelfSilently(bool value)
    {
        _activeSelf = value;
        SceneChanges.Note();
    }

    /// <summary>
    /// Leaves out the OnComponentAdded call that AddComponent makes, because a copied component
    /// still lacks its field values at this point.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        ComponentList.Add(component);
    }

    /// <summary>Keeps this object's root across single-mode scene loads.</summary>
    public void MarkPersistent() => World.Current.MarkPersistent(this);

    public int ComponentCount => ComponentList.Count;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        // Also rejects subclasses of Transform; the transform's type can be chosen only in the
        // constructor.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        // A private parameterless constructor is enough. Without one this throws before the
        // component list has changed.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        ComponentList.Add(component);
        // Comes last, so the component is attached and listed by the time the world reacts to it.
        World.Current.OnComponentAdded(component);
        return component;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// T may be an interface, since it is only bound to reference types. The first match in the
    /// order of adding wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (!c.IsDestroyed && c is T t)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing the list, which CollectInChildren relies on to gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (!c.IsDestroyed && c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first match on this object or its descendants, depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ActiveInHierarchy is false for a template, so templates are let through here by name;
        // otherwise a search inside one would find nothing by default.
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            // An inactive child hides its whole subtree, even descendants whose own flag is on.
            if (!includeInactive && !child.SceneObject.ActiveSelf)
                continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All matches on this object and its descendants in hierarchy order, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only the own flag of each object from the starting one down. Unlike
        // GetComponentInChildren, an inactive ancestor above the starting object does not stop the
        // search, and templates need no exception.
        if (!includeInactive && !_activeSelf)
            return;
        GetComponents(list);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object and then climbs, whatever the active state of the objects on the
    /// way.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => ComponentList.Remove(component);

    /// <summary>
    /// Finds an active object by name, or by a "/"-separated path from a root ("AppStart/RootUI/UICanvas").
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>The first live component of this type in the loaded scenes.</summary>
    public static T? FindFirstComponent<T>(bool includeInactive = false) where T : class =>
        World.Current.FindFirstComponent<T>(includeInactive);

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        World.Current.FindComponents<T>(includeInactive);
}
