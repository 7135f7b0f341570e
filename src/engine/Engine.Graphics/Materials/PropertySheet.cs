/*
 * Stores shader values in a dictionary keyed by property id and stamps the sheet with a new
 * version after changes. Single-value setters go through Set and array setters through SetArray,
 * which copies the data first and then calls Set. Array entries may hold a longer array than they
 * use, so Count, not the array length, says how many elements are valid. The two copy methods give
 * the target its own arrays but share textures and buffers by reference.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Shader property values by property id. <see cref="Version"/> changes with every write, so programs can skip
/// uploading a sheet they already applied.
/// </summary>
internal sealed class PropertySheet
{
    /// <summary>
    /// Shared by all sheets, so short of wrap-around no two sheets carry the same version, and a
    /// version alone identifies both the sheet and its state.
    /// </summary>
    private static int s_nextVersion;
    private readonly Dictionary<int, PropertyValue> _values = new();

    public int Version { get; private set; } = Interlocked.Increment(ref s_nextVersion);

    public int Count => _values.Count;

    /// <summary>
    /// A live view of the keys, not a copy: adding a new id while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<int> Ids => _values.Keys;

    private void Touch() => Version = Interlocked.Increment(ref s_nextVersion);

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Has(int id) => _values.ContainsKey(id);

    public void Clear()
    {
        _values.Clear();
        Touch();
    }

    public void CopyFrom(PropertySheet other)
    {
        // The target is emptied before the source is read, so other must be a different sheet.
        _values.Clear();
        foreach (var kv in other._values)
        {
            var v = kv.Value;
            // v is a struct copy, so swapping its Object leaves the source entry alone. Arrays
            // must be cloned because SetArray overwrites stored arrays in place.
            v.Object = v.Object switch
            {
                float[] f => f.Clone(),
                Vector4[] vs => vs.Clone(),
                Matrix4x4[] ms => ms.Clone(),
                _ => v.Object,
            };
            _values[kv.Key] = v;
        }
        Touch();
    }

    /// <summary>Like <see cref="CopyFrom"/>, but keeps this sheet's arrays where they are big enough (no garbage once warm).</summary>
    public void CopyFromReusing(PropertySheet other)
    {
        // Old entries are parked here so Reuse can still find their arrays after the dictionary is
        // emptied. As in CopyFrom, other must be a different sheet.
        foreach (var kv in _values)
            _spare.Add(kv);
        _values.Clear();
        foreach (var kv in other._values)
        {
            var v = kv.Value;
            switch (v.Object)
            {
                case float[] f:
                    v.Object = Reuse(kv.Key, f, v.Count);
                    break;
                case Vector4[] vs:
                    v.Object = Reuse(kv.Key, vs, v.Count);
                    break;
                case Matrix4x4[] ms:
                    v.Object = Reuse(kv.Key, ms, v.Count);
                    break;
            }
            _values[kv.Key] = v;
        }
        // Drops references to the old values, so textures and arrays that were not carried over
        // are not kept alive.
        _spare.Clear();
        Touch();
    }

    private readonly List<KeyValuePair<int, PropertyValue>> _spare = new();

    /// <summary>
    /// Looks for an old array of the same id and element type with room for count elements, by a
    /// linear scan of the parked entries. Only count elements are copied, so a reused array can
    /// keep stale ones past that: 3 values copied into an array of 8 leave elements 3 to 7 as they
    /// were.
    /// </summary>
    private T[] Reuse<T>(int id, T[] source, int count)
    {
        T[]? store = null;
        foreach (var kv in _spare)
        {
            if (kv.Key == id && kv.Value.Object is T[] old && old.Length >= count)
                store = old;
        }
        // At least one element, so a count of zero still gets a non-empty array.
        store ??= new T[Math.Max(count, 1)];
        Array.Copy(source, store, count);
        return store;
    }

    public void SetFloat(int id, float value) => Set(id, new PropertyValue { Kind = PropertyKind.Float, Vector = new Vector4(value, 0, 0, 0) });

    /// <summary>
    /// Kept twice: Vector.X lets GetFloat read it, and Count holds the exact integer, since a float
    /// cannot represent every int above 16,777,216.
    /// </summary>
    public void SetInt(int id, int value) => Set(id, new PropertyValue { Kind = PropertyKind.Int, Vector = new Vector4(value, 0, 0, 0), Count = value });

    public void SetVector(int id, Vector4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Vector, Vector = value });

    public void SetColor(int id, Color value) => Set(id, new PropertyValue { Kind = PropertyKind.Color, Vector = value.ToVector4() });

    public void SetMatrix(int id, in Matrix4x4 value) => Set(id, new PropertyValue { Kind = PropertyKind.Matrix, Matrix = value });

    /// <summary>
    /// Null is stored as an entry, so Has stays true for the id; use Remove to take it out.
    /// </summary>
    public void SetTexture(int id, Texture? value) => Set(id, new PropertyValue { Kind = PropertyKind.Texture, Object = value });

    public void SetBuffer(int id, GraphicsBuffer? value) => Set(id, new PropertyValue { Kind = PropertyKind.Buffer, Object = value });

    /// <summary>Arrays are copied, so the caller may reuse its array at once.</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values) => SetArray(id, PropertyKind.FloatArray, values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => SetArray(id, PropertyKind.VectorArray, values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => SetArray(id, PropertyKind.MatrixArray, values);

    private void SetArray<T>(int id, PropertyKind kind, ReadOnlySpan<T> values)
    {
        // Reuse the stored array when it is big enough: per-frame array updates then allocate nothing.
        T[] store;
        if (_values.TryGetValue(id, out var old) && old.Object is T[] existing && existing.Length >= values.Length)
            store = existing;
        else
            store = new T[values.Length];
        values.CopyTo(store);
        // Count records the new length even when the array is longer, for example 3 values in a
        // reused array of 8.
        Set(id, new PropertyValue { Kind = kind, Object = store, Count = values.Length });
    }

    /// <summary>The mip level a texture value binds at when a shader reads it as an image.</summary>
    public void SetImageLevel(int id, int level)
    {
        // Does nothing without an entry, so the texture must be set first. Setting it again
        // replaces the whole value and puts the level back to 0.
        if (!_values.TryGetValue(id, out var v))
            return;
        // Count doubles as the mip level for textures; on an array entry this would overwrite its
        // element count.
        v.Count = level;
        _values[id] = v;
        Touch();
    }

    public void Remove(int id)
    {
        // Removing an absent id leaves the version alone, so nothing is uploaded again for it.
        if (_values.Remove(id))
            Touch();
    }

    private void Set(int id, PropertyValue value)
    {
        // Replaces the whole value, so an id may change kind and nothing of its earlier value
        // remains. The version moves even when the value is equal.
        _values[id] = value;
        Touch();
    }

    public float GetFloat(int id, float fallback = 0f) =>
        _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Int ? v.Vector.X : fallback;

    public Vector4 GetVector(int id, Vector4 fallback = default) =>
        _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Vector or PropertyKind.Color ? v.Vector : fallback;

    public Matrix4x4 GetMatrix(int id) =>
        _values.TryGetValue(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    /// <summary>
    /// Null for a missing id, a stored null and an entry of another kind alike.
    /// </summary>
    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Object as Texture : null;

    public GraphicsBuffer? GetBuffer(int id) => _values.TryGetValue(id, out var v) ? v.Object as GraphicsBuffer : null;
}
