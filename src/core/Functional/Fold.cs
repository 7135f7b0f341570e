namespace Quillmoor.Core.Functional;

/// <summary>Folds as functions.</summary>
public static class Fold
{
    public static A FoldL<T, A>(IEnumerable<T> list, Func<A, T, A> accumulator, A startVal)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(accumulator);
        var acc = startVal;
        foreach (var element in list)
            acc = accumulator(acc, element);
        return acc;
    }

    /// <summary>
    /// Despite its name this folds in enumeration order, like <see cref="FoldL{T, A}"/>: callers rely on that
    /// result, so it stays. Fold over <see cref="Reverse{T}"/> for a right fold.
    /// </summary>
    public static T FoldR<T>(IEnumerable<T> list, Func<T, T, T> accumulator, T startVal) => FoldL(list, accumulator, startVal);

    /// <summary>A lazy sequence: the first step of each enumeration reads the whole list, then yields it last first.</summary>
    public static IEnumerable<T> Reverse<T>(IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return ReverseIterator(list);
    }

    private static IEnumerable<T> ReverseIterator<T>(IEnumerable<T> list)
    {
        var stack = new Stack<T>();
        foreach (var element in list)
            stack.Push(element);
        while (stack.Count > 0)
            yield return stack.Pop();
    }
}
