/*
 * Stores a local pose and the links to parent and children, and derives world values from them on
 * demand. Local setters write a field and call MarkWorldDirty, which flags the subtree, logs the
 * moves and tells the colliders; a matrix is rebuilt at its next read. World setters convert
 * through the parent and end in the local ones. Parent and _children are two sides of one link and
 * have to change together, while live objects without a parent are listed by the world.
 * SetParentForClone and CopyTo skip the marking, which ObjectCloner makes up for at the end.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Left-handed, +Y up, +Z forward;
/// matrices are row-vector (System.Numerics): world = local * parent world.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    protected internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>
    /// This is the list itself, not a copy, so reparenting a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    internal List<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The child index must be below {_children.Count}.");
        return _children[index];
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>A descendant by "/"-separated path of child names, or none.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and "/" gives this transform. The part
        // ".." climbs to the parent, and from a root that yields null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            if (part == "..")
                next = current.Parent;
            else
            {
                // The first child with the name is taken and there is no going back: if two
                // children are called "a" and only the second has a "b", "a/b" finds nothing.
                foreach (var child in current._children)
                {
                    if (child.SceneObject.Name == part)
                    {
                        next = child;
                        break;
                    }
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as its own child here, which SetParent needs to refuse parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    public int SiblingIndex
    {
        get => Parent is not null ? Parent._children.IndexOf(this) : World.Current.RootIndex(SceneObject);
        set
        {
            if (Parent is null)
            {
                World.Current.SetRootIndex(SceneObject, value);
                return;
            }
            var list = Parent._children;
            // Removed first, so the index counts among the other siblings. With A, B, C, setting A
            // to int.MaxValue clamps to 2 and gives B, C, A.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <param name="worldPositionStays">Keep the world pose (true) or the local pose (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        if (parent is not null)
        {
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            if (parent.SceneObject.IsPrototype != SceneObject.IsPrototype)
                throw new InvalidOperationException("Cannot mix template objects and live objects in one hierarchy.");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read before the link changes, because these getters go through the current parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        // Active state and scene also depend on the old ancestors, so both are taken before
        // unlinking.
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        var world = World.Current;
        if (Parent is null)
            world.RemoveRoot(SceneObject);
        else
            Parent._children.Remove(this);
        Parent = parent;
        // A live object that becomes a root stays in the scene it was in; the active scene is used
        // only if it had none.
        if (parent is null)
            world.AddRoot(SceneObject, SceneObject.IsPrototype ? null : oldScene ?? world.ActiveScene);
        else
            parent._children.Add(this);
        if (worldPositionStays)
        {
            // These setters now convert against the new parent, so the link has to be in place
            // already.
            Position = worldPos;
            Rotation = worldRot;
            // A world scale of 6 under a parent scale of 3 becomes a local 2. LossyScale
            // multiplies axis by axis and ignores rotation, so under a rotated parent with uneven
            // scale the kept shape is approximate.
            var ps = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // A new parent may change the active state and what sits under which root, not just the pose.
        SceneChanges.Note();
        // Needed even when the local pose is kept, since the same local values under another
        // parent give a different world matrix.
        MarkWorldDirty();
        // Reported last, when links and pose are settled.
        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive && !SceneObject.IsPrototype)
            world.OnHierarchyActiveChanged(SceneObject, isActive);
    }

    /// <summary>
    /// Only links the two. It neither removes the transform from a former parent or the root list
    /// nor marks anything dirty, so it suits a fresh copy without a parent.
    /// </summary>
    internal void SetParentForClone(Transform? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>
    /// Unlinks without entering the world's root list, as SetParent(null) would.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this list, which would shift
        // the later ones in a forward loop.
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].SetParent(null);
    }

    /// <summary>
    /// Nothing can undo a parent scale of zero; returning 0 keeps infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Keeps the length at 1, so rounding errors from repeated turns do not build up.
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        // The local position is expressed in the parent's space, hence the parent's matrix and not
        // this one's.
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent is null)
                LocalPosition = value;
            else
                LocalPosition = Vector3.Transform(value, Parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first, so this turns by the local rotation
        // and then the parent's, the reverse of the written order of the matrices.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // The inverse cancels the parent's rotation when the getter multiplies it back in.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation in degrees, applied Z, then X, then Y.</summary>
    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>
    /// With row vectors the left factor acts first: scale, then rotate, then move.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // A clean flag is taken at its word without looking at the parent, so a pose change
            // has to mark all descendants. A stale parent is rebuilt by the same call, up to the
            // first clean ancestor.
            if (_worldDirty)
            {
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves no inverse and gives the identity, so a Position set under
    /// such a parent is stored as the local one.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone: scale and position do not count, and the length stays the same.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes both fields directly so the subtree is marked once, not twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkWorldDirty();
    }

    /// <summary>
    /// By default the offset follows the object's own axes, unscaled: (0, 0, 1) on an object turned
    /// 90 degrees about +Y moves it along world +X.
    /// </summary>
    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    /// <summary>
    /// The new turn is the right factor, so it acts about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Engine.EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns the +Z axis toward the target, with +Y toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) =>
        Rotation = Engine.EulerAngles.LookRotation(target - Position, worldUp ?? Vector3.UnitY);

    /// <summary>Called when this transform's pose or parent changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// Changes whenever this transform's world matrix may have changed (its own pose, a parent's, or its parent), so
    /// callers can keep values derived from it until it moves.
    /// </summary>
    internal int Version { get; private set; }

    // The colliders on this object, told when its world pose changes so the collision index refiles them.
    private List<Collider>? _colliders;

    internal void WatchMoves(Collider c) => (_colliders ??= new List<Collider>()).Add(c);

    internal void UnwatchMoves(Collider c) => _colliders?.Remove(c);

    /// <summary>
    /// Does not stop at children that are already dirty: versions, the move log and colliders have
    /// to register each move, even if no matrix was read in between. The cost is a walk over the
    /// whole subtree per call.
    /// </summary>
    internal void MarkWorldDirty()
    {
        _worldDirty = true;
        Version++;
        SceneChanges.NoteMove(this);
        OnTransformChanged();
        if (_colliders is { Count: > 0 } colliders)
        {
            // Unlike foreach, an index loop does not throw if a collider changes the list while
            // being told.
            for (var i = 0; i < colliders.Count; i++)
                colliders[i].TransformMoved();
        }
        foreach (var child in _children)
            child.MarkWorldDirty();
    }

    /// <summary>Copies the pose and transform-specific settings onto a clone.</summary>
    protected internal virtual void CopyTo(Transform clone)
    {
        // Writes the fields without notifying, as the copy's tree is not yet in place. The version
        // and the move log catch up when Clone marks the root. A subclass with more state to carry
        // over can override this.
        clone._localPosition = _localPosition;
        clone._localRotation = _localRotation;
        clone._localScale = _localScale;
        clone._worldDirty = true;
    }
}
