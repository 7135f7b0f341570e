namespace Quillmoor.Rendering;

/// <summary>
/// Managed arrays pooled by element type and exact length, so per-frame pass inputs stop allocating once warm.
/// Main thread only; each array is released exactly once.
/// </summary>
public static class ArrayPool
{
    private static readonly Dictionary<(Type Type, int Length), Stack<object>> m_ArrayPool = new();

    public static T[] Get<T>(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var key = (typeof(T), size);
        if (!m_ArrayPool.TryGetValue(key, out var stack))
            m_ArrayPool[key] = stack = new Stack<object>();
        return stack.Count == 0 ? new T[size] : (T[])stack.Pop();
    }

    public static void Release<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var key = (typeof(T), array.Length);
        if (!m_ArrayPool.TryGetValue(key, out var stack))
            m_ArrayPool[key] = stack = new Stack<object>();
        stack.Push(array);
    }
}
