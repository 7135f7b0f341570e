namespace Quillmoor.Rendering;

public static class ArrayExtensions
{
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
