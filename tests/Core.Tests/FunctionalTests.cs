/*
 * Checks the functional helpers and FastStack, mainly when they read their source and in what
 * order. Several tests change a list during or between calls to show whether a helper looks at it
 * live, at first use or again on each enumeration.
 */
using Quillmoor.Core.Collections;
using Quillmoor.Core.Functional;

namespace Core.Tests;

public sealed class FunctionalTests
{
    [Fact]
    public void ForCallReadsTheCountAtEveryStep()
    {
        var list = new List<int> { 1, 2 };
        var seen = new List<(int, int)>();
        // The callback grows the list while it is walked: 1 adds 10, 2 adds 20, and with four
        // items the growth stops, so the added items are visited as well.
        For.ForCall(list, (e, i) =>
        {
            seen.Add((e, i));
            if (list.Count < 4)
                list.Add(e * 10);
        });
        Assert.Equal([(1, 0), (2, 1), (10, 2), (20, 3)], seen);
    }

    [Fact]
    public void FoldsRunInEnumerationOrder()
    {
        int[] list = [1, 2, 3];
        // 0 - 1 - 2 - 3 gives -6. In the string fold below the order shows directly, since walking
        // backwards would give "cba".
        Assert.Equal(-6, Fold.FoldL<int, int>(list, (acc, e) => acc - e, 0));
        Assert.Equal(-6, Fold.FoldR(list, (acc, e) => acc - e, 0));
        Assert.Equal("abc", Fold.FoldL<char, string>("abc", (acc, c) => acc + c, ""));
        // An empty source returns the seed without calling the function.
        Assert.Equal(7, Fold.FoldL<int, int>([], (acc, e) => acc - e, 7));
    }

    [Fact]
    public void LazySequencesReadTheirSourceWhenEnumerated()
    {
        var list = new List<int> { 1, 2, 3 };
        var calls = 0;
        var mapped = For.IteratorCall(list, e => { calls++; return e * 2; });
        var reversed = Fold.Reverse(list);
        Assert.Equal(0, calls);
        list.Add(4);

        using var e = reversed.GetEnumerator();
        // The reversed sequence fixes its extent at this first step: it includes the 4 added
        // before, but not the 5 added after.
        Assert.True(e.MoveNext());
        list.Add(5);
        var rest = new List<int> { e.Current };
        while (e.MoveNext())
            rest.Add(e.Current);
        Assert.Equal([4, 3, 2, 1], rest);
        Assert.Equal([2, 4, 6, 8, 10], mapped);
        // Nothing is cached: each pass calls the function for all five items, which makes ten
        // calls in total.
        Assert.Equal([2, 4, 6, 8, 10], mapped);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void EnumeratorsAreDisposedWhenACallThrows()
    {
        var source = new TrackedSequence();
        Assert.Throws<InvalidOperationException>(() => For.ForeachCall(source, _ => throw new InvalidOperationException()));
        Assert.True(source.Disposed);
    }

    /// <summary>
    /// The finally block runs only when the enumerator is disposed, because the exception is thrown
    /// in the callback while the iterator is paused at its yield.
    /// </summary>
    private sealed class TrackedSequence : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                yield return 1;
            }
            finally
            {
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void FastStackPopsTopFirstEnumeratesBottomFirstAndDoublesWhenFull()
    {
        var stack = new FastStack<int>();
        for (var i = 1; i <= 4; i++)
            stack.Push(i);
        // Four items just fill the default capacity; the fifth push doubles it to 8.
        Assert.Equal(4, stack.Capacity);
        stack.Push(5);
        Assert.Equal(8, stack.Capacity);
        Assert.Equal([1, 2, 3, 4, 5], stack);
        Assert.True(stack.Contains(3));
        Assert.Equal(5, stack.Pop());
        Assert.Equal(4, stack.Pop());
        stack.Clear();
        // Popping an empty stack returns the default value and leaves the count at 0 instead of
        // throwing. Clear keeps the capacity.
        Assert.Equal(0, stack.Pop());
        Assert.Equal(0, stack.Count);
        Assert.Equal(8, stack.Capacity);
        // A capacity of 0 is accepted, and for a reference type the empty result is null.
        Assert.Null(new FastStack<string>(0).Pop());
    }
}
