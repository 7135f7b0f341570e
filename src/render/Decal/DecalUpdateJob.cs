/*
 * Compares each decal's current transform with the one stored in the shared arrays, then rebuilds
 * only the stages that depend on what changed: resolved scale, resolved rotation, size and offset
 * matrix, and last the box with its sphere. An item touches only its own index, so items can run
 * in parallel without locks.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// One decal per item: notices moved, turned or rescaled transforms and rebuilds the decal-to-world box and its
/// bounding sphere; an unchanged, clean decal costs three comparisons.
/// </summary>
internal readonly struct DecalUpdateJob : IJobParallelForTransform
{
    /// <summary>
    /// Sine and cosine of 45°, half of the quarter turn, as quaternions store half angles.
    /// </summary>
    private static readonly Quaternion s_minus90X = new(-MathF.Sqrt(0.5f), 0f, 0f, MathF.Sqrt(0.5f));
    private static readonly Quaternion s_plus90X = new(MathF.Sqrt(0.5f), 0f, 0f, MathF.Sqrt(0.5f));

    private readonly DecalJobArrays _a;

    public DecalUpdateJob(DecalJobArrays arrays) => _a = arrays;

    public void Execute(int index, TransformSnapshot transform)
    {
        // Keeps the last box and leaves the dirty flag up, so a pending rebuild waits for a valid
        // transform.
        if (!transform.IsValid)
            return;
        Update(_a, index, transform.Position, transform.Rotation, transform.LossyScale);
    }

    public static void Update(DecalJobArrays a, int i, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        const float eps = float.Epsilon;
        var positionChanged = Vector3.DistanceSquared(position, a.positions[i]) > eps;
        if (positionChanged)
            a.positions[i] = position;
        var scaleChanged = Vector3.DistanceSquared(scale, a.scales[i]) > eps;
        if (scaleChanged)
            a.scales[i] = scale;
        var r = a.rotations[i];
        var dq = new Vector4(rotation.X - r.X, rotation.Y - r.Y, rotation.Z - r.Z, rotation.W - r.W);
        var rotationChanged = dq.LengthSquared() > eps;
        if (rotationChanged)
            a.rotations[i] = rotation;
        var dirty = a.dirty[i];
        if (dirty || scaleChanged)
            a.resolvedScales[i] = a.scaleModes[i] == DecalScaleMode.InheritFromHierarchy ? a.scales[i] : Vector3.One;
        var s = a.resolvedScales[i];
        // The right factor applies first, so the quarter turn happens in the decal's own space.
        // Its direction hangs on the sign of the scale's Z, hence the rebuild on a scale change.
        if (dirty || rotationChanged || scaleChanged)
            a.resolvedRotations[i] = a.rotations[i] * (s.Z >= 0f ? s_minus90X : s_plus90X);
        if (!dirty && !positionChanged && !scaleChanged && !rotationChanged)
            return;
        if (dirty || scaleChanged || rotationChanged)
        {
            var offset = a.offsets[i];
            var size = a.sizes[i];
            var y = s.Z < 0f ? -s.Y : s.Y;
            // Y and Z swap to suit the quarter turn: at scale one, offset (0, 0, 2) becomes (0,
            // -2, 0), which the -90° turn brings back to (0, 0, 2).
            var o = new Vector3(offset.X * s.X, -offset.Z * MathF.Abs(s.Z), offset.Y * y);
            var negatives = (s.Z < 0f ? 1 : 0) + (s.X < 0f ? 1 : 0) + (y < 0f ? 1 : 0);
            // An odd count of negative axes flips Z, so positive sizes never give a mirrored box:
            // scale (-1, 1, 1) counts one and yields signs (-, -, +).
            var z = negatives % 2 == 1 ? -s.Z : s.Z;
            var sz = new Vector3(size.X * s.X, size.Z * z, size.Y * y);
            // Row vectors: scale first, then translate (translation(o) × scale(sz) in column form).
            a.resolvedSizeOffsets[i] = Matrix4x4.CreateScale(sz) * Matrix4x4.CreateTranslation(o);
        }
        var m = a.resolvedSizeOffsets[i] * Matrix4x4.CreateFromQuaternion(a.resolvedRotations[i]) * Matrix4x4.CreateTranslation(a.positions[i]);
        a.decalToWorlds[i] = m;
        // Opposite corners of the unit cube; their midpoint and half distance give the sphere, so
        // size (2, 2, 2) at scale one has radius 1.73.
        var lo = Vector3.Transform(new Vector3(-0.5f), m);
        var hi = Vector3.Transform(new Vector3(0.5f), m);
        a.boundingSpheres[i] = new Vector4((lo + hi) * 0.5f, Vector3.Distance(lo, hi) * 0.5f);
        a.dirty[i] = false;
    }
}
