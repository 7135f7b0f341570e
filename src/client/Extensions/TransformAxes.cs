/*
 * Changes one axis of a position or rotation by reading the whole vector, copying it with that
 * axis replaced and assigning it back. The write-back is essential, because Vector3 is a value
 * type and editing a copy would leave the transform untouched.
 */
using Engine;

/// <summary>One-axis edits of a transform's pose, shared by the component and scene-object extensions.</summary>
internal static class TransformAxes
{
    public static void SetEulerAngleX(Transform t, float value) => t.EulerAngles = t.EulerAngles with { X = value };

    public static void SetEulerAngleY(Transform t, float value) => t.EulerAngles = t.EulerAngles with { Y = value };

    public static void SetEulerAngleZ(Transform t, float value) => t.EulerAngles = t.EulerAngles with { Z = value };

    /// <summary>
    /// Works on the angles relative to the parent, where SetEulerAngleX uses world angles.
    /// </summary>
    public static void SetLocalEulerAngleX(Transform t, float value) => t.LocalEulerAngles = t.LocalEulerAngles with { X = value };

    public static void SetPositionX(Transform t, float value) => t.Position = t.Position with { X = value };

    public static void SetPositionY(Transform t, float value) => t.Position = t.Position with { Y = value };

    public static void SetPositionZ(Transform t, float value) => t.Position = t.Position with { Z = value };

    /// <summary>
    /// Y and Z are written back with the values just read.
    /// </summary>
    public static void SetLocalPositionX(Transform t, float value) => t.LocalPosition = t.LocalPosition with { X = value };

    public static void SetLocalPositionY(Transform t, float value) => t.LocalPosition = t.LocalPosition with { Y = value };
}
