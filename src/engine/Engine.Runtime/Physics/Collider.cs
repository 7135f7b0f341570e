using System.Numerics;

namespace Engine;

/// <summary>
/// A static collision shape on a scene object: in the world's collision index while it is active and enabled,
/// refiled when its object (or a parent) moves or its settings change. The shape follows the object's position,
/// rotation and scale.
/// </summary>
public abstract class Collider : Behaviour, ICollisionShape
{
    private int _seenVersion = -1;
    private bool _settingsChanged = true;
    private bool _filed;
    private Transform? _watched;
    private CollisionBounds _bounds;

    public int Layer => SceneObject.Layer;

    /// <summary>In the collision index now.</summary>
    public bool IsRegistered => _filed;

    public CollisionBounds Bounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    protected sealed override void OnEnable()
    {
        _watched = Transform;
        _watched.WatchMoves(this);
        _filed = true;
        Physics.Index.Add(this);
    }

    protected sealed override void OnDisable()
    {
        _watched?.UnwatchMoves(this);
        _watched = null;
        _filed = false;
        Physics.Index.Remove(this);
    }

    /// <summary>The object or a parent moved.</summary>
    internal void TransformMoved()
    {
        if (_filed)
            Physics.Index.Moved(this);
    }

    /// <summary>For subclasses: an authored setting changed the shape.</summary>
    protected void SettingsChanged()
    {
        _settingsChanged = true;
        if (_filed)
            Physics.Index.Moved(this);
    }

    /// <summary>Brings the world-space shape up to date with the transform and the settings.</summary>
    protected void Refresh()
    {
        var v = Transform.Version;
        if (v == _seenVersion && !_settingsChanged)
            return;
        _seenVersion = v;
        _settingsChanged = false;
        _bounds = UpdateWorldShape(Transform.LocalToWorldMatrix);
    }

    /// <summary>Computes the world-space shape from the object's matrix; returns its world bounds.</summary>
    protected abstract CollisionBounds UpdateWorldShape(Matrix4x4 localToWorld);

    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit);

    public abstract bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit);

    public abstract bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth);

    protected static Vector3 Axis(Matrix4x4 m, int i) => i == 0 ? new Vector3(m.M11, m.M12, m.M13) : i == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);

    protected static Vector3 Origin(Matrix4x4 m) => new(m.M41, m.M42, m.M43);
}
