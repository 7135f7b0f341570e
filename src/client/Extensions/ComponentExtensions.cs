/*
 * Lets code that holds a component move, scale, activate and search its object without reaching
 * for the transform itself. Calls are forwarded to the component's Transform or SceneObject; the
 * one-axis setters go through TransformAxes, and the deep searches end in the recursive walk of
 * GameObjectExtensions. No state changes here between calls, so they need no set order. Only
 * SetActive accepts a null component; the other helpers dereference it at once.
 */
using System.Numerics;
using Engine;

/// <summary>Transform and activation helpers on components.</summary>
public static class ComponentExtensions
{
    /// <summary>Tolerance steps in milliseconds, offered to the module.</summary>
    public static readonly int[] ToleranceTime_ms = { 64, 128, 256, 512 };

    /// <summary>Moves the transform under the parent's, keeping its world position; none moves it to the root.</summary>
    public static void SetParent(this Component c, Component? parent) => c.Transform.SetParent(parent?.Transform, true);

    /// <summary>
    /// The true flag asks for the world pose to be kept, and a null parent hands on a null
    /// transform, which means the root.
    /// </summary>
    public static void SetParent(this Component c, SceneObject? parent) => c.Transform.SetParent(parent?.Transform, true);

    public static void SetLocalScale(this Component c, Vector2 v) => SetLocalScale(c, v.X, v.Y);

    /// <summary>
    /// Z is read back from the current scale, so a flat resize leaves depth alone: (1, 1, 3)
    /// resized to 2, 2 becomes (2, 2, 3).
    /// </summary>
    public static void SetLocalScale(this Component c, float x, float y) => c.Transform.LocalScale = new Vector3(x, y, c.Transform.LocalScale.Z);

    public static void SetLocalScale(this Component c, Vector3 v) => c.Transform.LocalScale = v;

    public static void SetLocalScale(this Component c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);

    public static void SetLocalPosition(this Component c, Vector2 v) => SetLocalPosition(c, v.X, v.Y);

    /// <summary>
    /// Keeps the current local Z, which the three-number overload would overwrite.
    /// </summary>
    public static void SetLocalPosition(this Component c, float x, float y) => c.Transform.LocalPosition = new Vector3(x, y, c.Transform.LocalPosition.Z);

    public static void SetLocalPosition(this Component c, Vector3 v) => c.Transform.LocalPosition = v;

    public static void SetLocalPosition(this Component c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Activates or deactivates the object, only while the component and its object still exist.</summary>
    public static void SetActive(this Component? c, bool value)
    {
        // The order matters: the component is tested first because its SceneObject can only be
        // read once the component is known to exist.
        if (c.IsAlive() && c.SceneObject.IsAlive())
            c.SceneObject.SetActive(value);
    }

    /// <summary>
    /// Switches the whole object on or off, not just its drawing, and does so without the liveness
    /// test of SetActive.
    /// </summary>
    public static void SetVisible(this Component c, bool value) => c.SceneObject.SetActive(value);

    public static void SafeActive(this Component c) => c.SceneObject.SetActive(true);

    public static void SafeDeactive(this Component c) => c.SceneObject.SetActive(false);

    /// <summary>
    /// Changes a world angle; SetLocalEulerAngleX is the one that works relative to the parent.
    /// </summary>
    public static void SetEulerAngleX(this Component c, float value) => TransformAxes.SetEulerAngleX(c.Transform, value);

    public static void SetEulerAngleY(this Component c, float value) => TransformAxes.SetEulerAngleY(c.Transform, value);

    public static void SetEulerAngleZ(this Component c, float value) => TransformAxes.SetEulerAngleZ(c.Transform, value);

    public static void SetLocalEulerAngleX(this Component c, float x) => TransformAxes.SetLocalEulerAngleX(c.Transform, x);

    public static void SetPositionX(this Component c, float value) => TransformAxes.SetPositionX(c.Transform, value);

    public static void SetPositionY(this Component c, float value) => TransformAxes.SetPositionY(c.Transform, value);

    public static void SetPositionZ(this Component c, float value) => TransformAxes.SetPositionZ(c.Transform, value);

    public static Vector3 GetLocalPosition(this Component c) => c.Transform.LocalPosition;

    public static Vector3 GetPosition(this Component c) => c.Transform.Position;

    public static float GetLocalPositionX(this Component c) => c.Transform.LocalPosition.X;

    public static float GetLocalScaleY(this Component c) => c.Transform.LocalScale.Y;

    public static float GetPositionZ(this Component c) => c.Transform.Position.Z;

    public static bool HasChild(this Component c) => c.Transform.ChildCount > 0;

    /// <summary>The first object named exactly <paramref name="name"/> in the component's object and its descendants, depth first.</summary>
    public static SceneObject? FindDeep(this Component c, string name, bool includeInactive = false) =>
        c.SceneObject.FindDeep(name, includeInactive);

    /// <summary>
    /// Gives the same result as FindDeep, with null as the only sign that nothing matched.
    /// </summary>
    public static SceneObject? FindDeepWithLog(this Component c, string name, bool includeInactive = false) =>
        c.SceneObject.FindDeep(name, includeInactive);
}
