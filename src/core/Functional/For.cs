/*
 * Runs a delegate over a collection, either at once for its side effects or lazily for its
 * results. The eager methods check both arguments, then call in order on the caller's thread; an
 * exception from the call ends the loop with the remaining elements unvisited. IteratorCall checks
 * its arguments at once but leaves the calls to Iterate, which runs only as the result is
 * enumerated.
 */
namespace Quillmoor.Core.Functional;

/// <summary>Loops as functions.</summary>
public static class For
{
    /// <summary>Calls with each element and its index; the count is read again before every step.</summary>
    public static void ForCall<T>(IList<T> elements, Action<T, int> call)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        // A call that removes its own element makes the loop skip the next: with [a, b, c],
        // removing a at index 0 makes index 1 read c.
        for (var index = 0; index < elements.Count; index++)
            call(elements[index], index);
    }

    public static void ForeachCall<T>(IEnumerable<T> elements, Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        foreach (var element in elements)
            call(element);
    }

    public static void ForeachCall<K, V>(IEnumerable<KeyValuePair<K, V>> elements, Action<KeyValuePair<K, V>> call)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        foreach (var pair in elements)
            call(pair);
    }

    public static void ForeachCall<T, P1, P2>(IEnumerable<T> elements, Action<T, P1, P2> call, P1 p1, P2 p2)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        foreach (var element in elements)
            call(element, p1, p2);
    }

    public static void ForeachCall<T, P1, P2, P3>(IEnumerable<T> elements, Action<T, P1, P2, P3> call, P1 p1, P2 p2, P3 p3)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        foreach (var element in elements)
            call(element, p1, p2, p3);
    }

    /// <summary>A lazy sequence of the call's results; each enumeration calls again for every element.</summary>
    public static IEnumerable<R> IteratorCall<T, R>(IEnumerable<T> elements, Func<T, R> call)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(call);
        return Iterate(elements, call);
    }

    /// <summary>
    /// Kept apart from IteratorCall because an iterator body starts only at the first MoveNext, so
    /// null checks in here would throw late.
    /// </summary>
    private static IEnumerable<R> Iterate<T, R>(IEnumerable<T> elements, Func<T, R> call)
    {
        foreach (var element in elements)
            yield return call(element);
    }
}
