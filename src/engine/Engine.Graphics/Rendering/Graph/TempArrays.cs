/*
 * Lends arrays from a free stack per exact length and records each loan. ReturnAll moves every
 * loan back at once, so a rented array must not be used after it.
 */
namespace Engine.Graphics;

internal abstract class TempArrays
{
    public abstract void ReturnAll();
}

/// <summary>Arrays by exact length, lent to passes and taken back when the pass ends.</summary>
internal sealed class TempArrays<T> : TempArrays where T : struct
{
    public static readonly TempArrays<T> Instance = new();

    private readonly Dictionary<int, Stack<T[]>> _free = new();
    private readonly List<T[]> _lent = new();

    public T[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // A reused array keeps its old contents; only a new one is zeroed.
        var array = _free.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new T[length];
        _lent.Add(array);
        return array;
    }

    public override void ReturnAll()
    {
        foreach (var a in _lent)
        {
            if (!_free.TryGetValue(a.Length, out var stack))
                _free[a.Length] = stack = new();
            stack.Push(a);
        }
        _lent.Clear();
    }
}
