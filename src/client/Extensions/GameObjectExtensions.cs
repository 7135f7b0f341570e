/*
 * Gives scene objects short forms for reading and writing their pose, changing parents, finding
 * descendants by name and fetching components. The deep finders differ only in the name test they
 * hand to Search, which does the walking. Two ways of re-parenting exist: SetParent keeps the
 * world pose, while SafeSetParent keeps the local pose and copies the layer, and AttachToParent
 * adds a reset through Identity. GetOrCreateChild combines the search with creation. One-axis
 * writes are left to TransformAxes.
 */
using System.Numerics;
using Engine;

/// <summary>Transform, hierarchy and component helpers on scene objects.</summary>
public static class GameObjectExtensions
{
    /// <summary>
    /// Compared with squared distances, so it stands for a length of 0.00001, the square root of
    /// 1e-10.
    /// </summary>
    private const float IdentityTolerance = 1e-10f;

    public static float GetLocalScaleX(this SceneObject o) => o.Transform.LocalScale.X;

    public static float GetLocalScaleY(this SceneObject o) => o.Transform.LocalScale.Y;

    public static float GetLocalScaleZ(this SceneObject o) => o.Transform.LocalScale.Z;

    public static float GetLocalPositionX(this SceneObject o) => o.Transform.LocalPosition.X;

    public static float GetPositionX(this SceneObject o) => o.Transform.Position.X;

    public static float GetPositionY(this SceneObject o) => o.Transform.Position.Y;

    public static float GetPositionZ(this SceneObject o) => o.Transform.Position.Z;

    public static Vector3 GetPosition(this SceneObject o) => o.Transform.Position;

    public static Vector3 GetLocalPosition(this SceneObject o) => o.Transform.LocalPosition;

    public static Transform? GetParent(this Component c) => c.Transform.Parent;

    /// <summary>
    /// Null for a root object, so callers must test the result before climbing further.
    /// </summary>
    public static Transform? GetParent(this SceneObject o) => o.Transform.Parent;

    public static void SetLocalPositionX(this SceneObject o, float x) => TransformAxes.SetLocalPositionX(o.Transform, x);

    public static void SetLocalPositionY(this SceneObject o, float y) => TransformAxes.SetLocalPositionY(o.Transform, y);

    public static void SetLocalPosition(this SceneObject o, float x, float y, float z) => o.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPosition(this SceneObject o, Vector3 v) => o.Transform.LocalPosition = v;

    public static void SetLocalScale(this SceneObject o, Vector3 v) => o.Transform.LocalScale = v;

    public static void SetLocalEulerAngle(this SceneObject o, Vector3 v) => o.Transform.LocalEulerAngles = v;

    public static void SetEulerAngleX(this SceneObject o, float value) => TransformAxes.SetEulerAngleX(o.Transform, value);

    public static void SetEulerAngleY(this SceneObject o, float value) => TransformAxes.SetEulerAngleY(o.Transform, value);

    public static void SetEulerAngleZ(this SceneObject o, float value) => TransformAxes.SetEulerAngleZ(o.Transform, value);

    public static void LookAt(this SceneObject o, Vector3 worldPosition, Vector3 worldUp) => o.Transform.LookAt(worldPosition, worldUp);

    /// <summary>World position kept; none moves the object to the root.</summary>
    public static void SetParent(this SceneObject o, SceneObject? parent) => o.Transform.SetParent(parent?.Transform, true);

    public static void SetParent(this SceneObject o, Component? parent) => o.Transform.SetParent(parent?.Transform, true);

    /// <summary>Re-parents keeping the local position, rotation and scale, and takes the parent's layer.</summary>
    public static void SafeSetParent(this SceneObject o, SceneObject parent)
    {
        // With false the local values stay as they are, so the object moves in the world to the
        // same offset under its new parent.
        o.Transform.SetParent(parent.Transform, false);
        // Assigns the layer of this one object; its children are not visited here.
        o.Layer = parent.Layer;
    }

    public static void SafeSetParent(this SceneObject o, Component parent) => SafeSetParent(o, parent.SceneObject);

    /// <summary>Re-parents, resets the local pose and takes the parent's layer.</summary>
    public static void AttachToParent(this SceneObject o, SceneObject parent)
    {
        // The reset comes after the move and overwrites the local values that SafeSetParent kept,
        // so the object ends exactly on its parent with scale one.
        SafeSetParent(o, parent);
        Identity(o);
    }

    /// <summary>
    /// Resets the pose relative to the parent; the world pose becomes the parent's, or the origin
    /// for a root object.
    /// </summary>
    public static void Identity(this SceneObject o)
    {
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// All three parts must pass. A local position off by 0.000001 on one axis gives 1e-12 and
    /// passes, while 0.0001 gives 1e-8 and fails. Scale is measured from one, not zero, and angles
    /// go through NearZero first so that a tiny negative turn is not read as nearly 360 degrees.
    /// </summary>
    public static bool IsIdentity(this SceneObject o) =>
        Vector3.DistanceSquared(o.Transform.LocalPosition, Vector3.Zero) < IdentityTolerance
        && Vector3.DistanceSquared(NearZero(o.Transform.LocalEulerAngles), Vector3.Zero) < IdentityTolerance
        && Vector3.DistanceSquared(o.Transform.LocalScale, Vector3.One) < IdentityTolerance;

    public static bool HasChild(this SceneObject o) => o.Transform.ChildCount > 0;

    /// <summary>The object at the relative path below <paramref name="o"/>, or none.</summary>
    public static SceneObject? GetChild(this SceneObject o, string name) => o.Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Resolves a relative path through GetChild, so it does not search all depths as FindDeep
    /// does.
    /// </summary>
    public static SceneObject? FindGameObjectWithLog(this SceneObject o, string name) => GetChild(o, name);

    /// <summary>Depth first, the object itself first; inactive objects only when asked.</summary>
    public static SceneObject? FindDeep(this SceneObject o, string name, bool includeInactive = false) =>
        Search(o, includeInactive, n => n == name);

    public static SceneObject? FindDeepWithLog(this SceneObject o, string name, bool includeInactive = false) => FindDeep(o, name, includeInactive);

    public static SceneObject? FindDeepNoCase(this SceneObject o, string name, bool includeInactive = false)
    {
        // Lowered once here rather than for each visited object; the invariant culture keeps the
        // match the same under any user language.
        var lower = name.ToLowerInvariant();
        return Search(o, includeInactive, n => n.ToLowerInvariant() == lower);
    }

    /// <summary>
    /// Matches a part of the name, so "btn" finds "CloseBtn_2". An empty name is contained in every
    /// name and therefore matches the first object visited.
    /// </summary>
    public static SceneObject? FindDeepNoCaseContain(this SceneObject o, string name, bool includeInactive = false)
    {
        var lower = name.ToLowerInvariant();
        return Search(o, includeInactive, n => n.ToLowerInvariant().Contains(lower, StringComparison.Ordinal));
    }

    /// <summary>The descendant of that name (or, without an object, the scene object of that name or path), else a new child.</summary>
    public static SceneObject GetOrCreateChild(this SceneObject? o, string name)
    {
        // FindDeep tests the object itself first, so an object already bearing the name is
        // returned as its own match. Inactive objects are passed over here, so an inactive child
        // of that name does not prevent a new one.
        var found = o is not null ? FindDeep(o, name, false) : SceneObject.Find(name);
        if (found is not null)
            return found;
        var child = new SceneObject(name);
        if (o is not null)
            child.Transform.SetParent(o.Transform, false);
        // Runs whether or not there is a parent, so a new object starts with a neutral local pose.
        // The parent's layer is not copied here, unlike in AttachToParent.
        Identity(child);
        return child;
    }

    /// <summary>
    /// Looks at direct children only and compares by exact case, so "Item" and "item" count as
    /// different; an object without children gives true.
    /// </summary>
    public static bool IsChildNameUnique(this SceneObject o)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            // Add returns false for a name already in the set, which ends the loop at the first
            // duplicate.
            if (!names.Add(o.Transform.GetChild(i).SceneObject.Name))
                return false;
        }
        return true;
    }

    public static void SafeSetActive(this SceneObject? o, bool value)
    {
        if (o.IsAlive())
            o.SetActive(value);
    }

    public static T SafeGetComponent<T>(this SceneObject o) where T : Component => o.GetOrAddComponent<T>();

    /// <summary>
    /// Adds a component only when the lookup returns a null reference, so repeated calls reuse the
    /// existing one.
    /// </summary>
    public static Component SafeGetComponent(this SceneObject o, Type type) => o.GetComponent(type) ?? o.AddComponent(type);

    public static T? GetComponentWithLog<T>(this SceneObject o) where T : class => o.GetComponent<T>();

    public static T? GetComponentInChildrenWithLog<T>(this SceneObject o) where T : class => o.GetComponentInChildren<T>();

    private static SceneObject? Search(SceneObject o, bool includeInactive, Func<string, bool> match)
    {
        // Tested before the name and the children, so an inactive object hides its whole subtree
        // from the search, including the starting object's.
        if (!includeInactive && !o.ActiveInHierarchy)
            return null;
        if (match(o.Name))
            return o;
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            // Finishes one child's subtree before trying its next sibling. If A holds B and then
            // X, and B holds another X, the X inside B is found first.
            var found = Search(o.Transform.GetChild(i).SceneObject, includeInactive, match);
            if (found is not null)
                return found;
        }
        return null;
    }

    // Euler angles come back in [0, 360); 359.99999 is as good as 0 for the identity test.
    private static Vector3 NearZero(Vector3 euler) => new(Wrap(euler.X), Wrap(euler.Y), Wrap(euler.Z));

    /// <summary>
    /// Maps the upper half turn to negative angles: 350 becomes -10, while 180 stays 180.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
