/*
 * Keeps the decals' boxes and what they are built from in parallel arrays, where an index means
 * the same decal as in the manager's own arrays. The manager writes settings and the last seen
 * transform and raises the dirty flag; the update job compares against these and writes resolved
 * values, box and sphere back at the same index. The manager completes a pending job before it
 * resizes, moves or disposes anything here.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>The arrays the decal update job reads and writes, one entry per registered decal.</summary>
internal sealed class DecalJobArrays : IDisposable
{
    public TransformSnapshotArray transforms;
    public Vector3[] positions;
    public Quaternion[] rotations;
    public Vector3[] scales;
    public Vector3[] sizes;
    public Vector3[] offsets;
    /// <summary>
    /// The resolved arrays outlive a run, so a decal that only moved reuses them.
    /// </summary>
    public Quaternion[] resolvedRotations;
    public Vector3[] resolvedScales;
    public Matrix4x4[] resolvedSizeOffsets;
    public DecalScaleMode[] scaleModes;
    public Matrix4x4[] decalToWorlds;
    public Vector4[] boundingSpheres;
    /// <summary>
    /// Raised when the manager caches settings, since the job does not compare size, offset or
    /// scale mode; cleared once the box is rebuilt.
    /// </summary>
    public bool[] dirty;

    public DecalJobArrays(int capacity)
    {
        transforms = new TransformSnapshotArray(capacity);
        positions = new Vector3[capacity];
        rotations = new Quaternion[capacity];
        scales = new Vector3[capacity];
        sizes = new Vector3[capacity];
        offsets = new Vector3[capacity];
        resolvedRotations = new Quaternion[capacity];
        resolvedScales = new Vector3[capacity];
        resolvedSizeOffsets = new Matrix4x4[capacity];
        scaleModes = new DecalScaleMode[capacity];
        decalToWorlds = new Matrix4x4[capacity];
        boundingSpheres = new Vector4[capacity];
        dirty = new bool[capacity];
    }

    public int Capacity => positions.Length;

    /// <summary>
    /// Leaves out the transforms, which the manager appends one at a time, using their length to
    /// tell a new slot from a replaced one.
    /// </summary>
    public void Resize(int capacity)
    {
        Array.Resize(ref positions, capacity);
        Array.Resize(ref rotations, capacity);
        Array.Resize(ref scales, capacity);
        Array.Resize(ref sizes, capacity);
        Array.Resize(ref offsets, capacity);
        Array.Resize(ref resolvedRotations, capacity);
        Array.Resize(ref resolvedScales, capacity);
        Array.Resize(ref resolvedSizeOffsets, capacity);
        Array.Resize(ref scaleModes, capacity);
        Array.Resize(ref decalToWorlds, capacity);
        Array.Resize(ref boundingSpheres, capacity);
        Array.Resize(ref dirty, capacity);
    }

    /// <summary>Moves the last entry into <paramref name="index"/> (the transform list is swapped by its owner).</summary>
    public void MoveLast(int index, int last)
    {
        // A per-decal array missing here would leave the moved decal with the removed one's data.
        positions[index] = positions[last];
        rotations[index] = rotations[last];
        scales[index] = scales[last];
        sizes[index] = sizes[last];
        offsets[index] = offsets[last];
        resolvedRotations[index] = resolvedRotations[last];
        resolvedScales[index] = resolvedScales[last];
        resolvedSizeOffsets[index] = resolvedSizeOffsets[last];
        scaleModes[index] = scaleModes[last];
        decalToWorlds[index] = decalToWorlds[last];
        boundingSpheres[index] = boundingSpheres[last];
        dirty[index] = dirty[last];
    }

    public void Dispose() => transforms.Dispose();
}
