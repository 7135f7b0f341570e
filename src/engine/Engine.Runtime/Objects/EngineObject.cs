using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object reads as absent;
/// test it with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = NextId();
    }

    private static int NextId() => Interlocked.Increment(ref s_nextInstanceId);

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public int InstanceId { get; }

    public int GetInstanceId() => InstanceId;

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (value && !_destroyed)
                DestroyedCount++;
            _destroyed = value;
            SceneChanges.Note();
        }
    }

    private bool _destroyed;

    /// <summary>
    /// How many objects have been destroyed so far (main thread). Unchanged since a list of objects was checked
    /// means every object of it is still there, so per-frame code need not visit them again.
    /// </summary>
    public static long DestroyedCount { get; private set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!obj.IsAlive() || obj.DestroyPending)
            return;
        if (obj is Transform)
        {
            EngineLog.LogError("Destroying the transform of an object is not allowed; destroy its scene object instead.");
            return;
        }
        obj.DestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once, with its children and components.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive())
            return;
        switch (obj)
        {
            case SceneObject so:
                World.Current.DestroySceneObject(so);
                break;
            case Transform:
                EngineLog.LogError("Destroying the transform of an object is not allowed; destroy its scene object instead.");
                break;
            case Component c:
                World.Current.DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyed();
                break;
        }
    }

    /// <summary>Called once when an asset (not a scene object or component) is destroyed, to free what it holds.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Deep-copies a scene object hierarchy; the copy is named after the original plus "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays, null, null);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, false, position, rotation);
    }

    /// <summary>Clones the hierarchy of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        ObjectCloner.Clone(original.SceneObject, parent, false, null, null, map);
        return (T)map[original];
    }

    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template.Root, parent, worldPositionStays, null, null);
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template.Root, parent, false, position, rotation);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
