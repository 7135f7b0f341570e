namespace Quillmoor.Rendering;

/// <summary>Grows the arrays of the decal job: native buffers, transform lists and managed arrays.</summary>
public static class ArrayExtensions
{
    /// <summary>
    /// Replaces a native buffer by a new one of <paramref name="capacity"/> elements that starts with all the old
    /// elements (the rest is not initialised) and frees the old one; a missing buffer is created.
    /// </summary>
    public static void ResizeArray<T>(ref NativeBuffer<T>? array, int capacity) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        NativeBuffer<T>.Resize(ref array, capacity);
    }

    /// <summary>
    /// Replaces a transform list by a new one with room for <paramref name="capacity"/> transforms holding the old
    /// ones in order, and frees the old one; a missing list is created empty.
    /// </summary>
    public static void ResizeArray(ref TransformSnapshotArray? array, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        var grown = new TransformSnapshotArray(capacity);
        if (array is { IsCreated: true })
        {
            for (var i = 0; i < array.Length; i++)
                grown.Add(array[i]);
            array.Dispose();
        }
        array = grown;
    }

    /// <summary>Grows (or shrinks) a managed array keeping its first elements; a missing array is created.</summary>
    public static void ResizeArray<T>(ref T[]? array, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (array is null)
            array = new T[capacity];
        else
            Array.Resize(ref array, capacity);
    }
}
