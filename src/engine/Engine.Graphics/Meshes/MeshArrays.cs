using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Graphics;

/// <summary>
/// The arrays meshes keep their attributes and indices in. Arrays that are large objects anyway come from the
/// shared pool (at least the length asked for); smaller ones are kept by their exact length, since rounding them up
/// to the shared pool's sizes would make many of them large objects (a heightfield's 65 x 65 vertices): a dropped
/// mesh's arrays then serve the next mesh of its size, a reloaded asset or the next scene's heightfield.
/// </summary>
internal static class MeshArrays<T>
{
    // Arrays from this many bytes up live on the large object heap.
    private const int LargeBytes = 85_000;

    /// <summary>Exact-length arrays kept per length, and in all, at most.</summary>
    internal const int KeptPerLength = 32;

    internal const long KeptBytes = 16L << 20;

    private static readonly Dictionary<int, Stack<T[]>> s_exact = new();
    private static long s_keptBytes;

    private static bool Large(int length) => (long)length * Unsafe.SizeOf<T>() >= LargeBytes;

    /// <summary>An array of at least <paramref name="length"/> items (exactly that many below the large size); contents undefined.</summary>
    public static T[] Rent(int length)
    {
        if (length == 0)
            return [];
        if (Large(length))
            return ArrayPool<T>.Shared.Rent(length);
        lock (s_exact)
        {
            if (s_exact.TryGetValue(length, out var kept) && kept.TryPop(out var array))
            {
                s_keptBytes -= (long)length * Unsafe.SizeOf<T>();
                return array;
            }
        }
        return new T[length];
    }

    /// <summary>Gives back an array from <see cref="Rent"/>; nothing may use it afterwards.</summary>
    public static void Return(T[] array)
    {
        if (array.Length == 0)
            return;
        if (Large(array.Length))
        {
            ArrayPool<T>.Shared.Return(array);
            return;
        }
        var bytes = (long)array.Length * Unsafe.SizeOf<T>();
        lock (s_exact)
        {
            if (!s_exact.TryGetValue(array.Length, out var kept))
                s_exact[array.Length] = kept = new Stack<T[]>();
            if (kept.Count >= KeptPerLength || s_keptBytes + bytes > KeptBytes)
                return;
            kept.Push(array);
            s_keptBytes += bytes;
        }
    }
}
