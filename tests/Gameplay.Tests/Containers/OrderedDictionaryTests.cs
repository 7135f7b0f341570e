/*
 * Pins down a dictionary that keeps its entries in positions, so each entry can be reached by key
 * or by index. The tests check that the key index and the order agree after inserts, removals and
 * writes through the list interface, and that views and enumerators react properly to changes. The
 * last test compares random operations with a plain list, using a comparer that forces hash
 * collisions.
 */
using IntKeyed = CorvidGameplay.Orthogonal.Core.OrderedDictionary<int, string>;
using Ordered = CorvidGameplay.Orthogonal.Core.OrderedDictionary<string, int>;
using Scrambled = CorvidGameplay.Orthogonal.Core.OrderedDictionary<int, int>;

namespace Gameplay.Tests.Containers;

public class OrderedDictionaryTests
{
    /// <summary>
    /// The initializer calls Add in turn, so a, b and c take positions 0, 1 and 2.
    /// </summary>
    private static Ordered Abc() => new() { { "a", 1 }, { "b", 2 }, { "c", 3 } };

    [Fact]
    public void Insert_AtTheFrontShiftsEveryPosition()
    {
        Ordered d = Abc();

        d.Insert(0, "k", 9);

        // Inserting in front must also raise the stored index of each later key, here a from 0 to
        // 1.
        Assert.Equal(1, d.IndexOf("a"));
        Assert.Equal(["k", "a", "b", "c"], d.Keys);
        Assert.Equal([9, 1, 2, 3], d.Values);
        Assert.Equal(new KeyValuePair<string, int>("k", 9), d.First());
    }

    [Fact]
    public void Insert_AtTheCountAppendsAndBeyondFails()
    {
        Ordered d = Abc();

        // An index equal to the count appends. The count is then 4, so index 5 is out of range.
        d.Insert(3, "d", 4);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => d.Insert(5, "e", 5));

        Assert.Contains("Index out of range", error.Message, StringComparison.Ordinal);
        Assert.Equal("d", d.GetKey(3));
        // Assert.Throws needs the exact type, so a duplicate key must not surface as the derived
        // ArgumentOutOfRangeException. The key list below shows that the refused calls changed
        // nothing.
        Assert.Throws<ArgumentException>(() => d.Insert(0, "a", 0));
        Assert.Throws<ArgumentException>(() => d.Add("b", 0));
        Assert.Equal(["a", "b", "c", "d"], d.Keys);
    }

    [Fact]
    public void Enumeration_FailsAfterAMembershipChangeButNotAfterAValueChange()
    {
        Ordered d = Abc();

        using (Ordered.Enumerator e = d.GetEnumerator())
        {
            Assert.True(e.MoveNext());
            // Overwriting a value, by key or by position, leaves a running enumerator valid, and
            // it sees the new value of an entry it has yet to reach.
            d["a"] = 10;
            d[1] = 20;
            Assert.True(e.MoveNext());
            Assert.Equal(new KeyValuePair<string, int>("b", 20), e.Current);
            // Removing an entry changes membership, so the next MoveNext must throw.
            d.Remove("c");
            Assert.Equal("Invalid Operation", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        }

        IEnumerator<KeyValuePair<string, int>> restart = d.GetEnumerator();
        Assert.Throws<NotSupportedException>(restart.Reset);
    }

    [Fact]
    public void CopyTo_StopsAtTheEndOfTheArray()
    {
        Ordered d = Abc();
        var room = new KeyValuePair<string, int>[2];

        // Three pairs meet two slots: the first two are copied and no exception is raised.
        // Values.CopyTo below is strict and throws for the same shortage.
        d.CopyTo(room, 0);

        Assert.Equal([new("a", 1), new("b", 2)], room);
        Assert.Contains("Array is null", Assert.Throws<ArgumentNullException>(() => d.CopyTo(null!, 0)).Message, StringComparison.Ordinal);
        Assert.Contains("Array index out of range", Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(room, -1)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => d.Values.CopyTo(new int[2], 0));
    }

    [Fact]
    public void Views_AreLiveAndReadOnly()
    {
        Ordered d = Abc();
        ICollection<string> keys = d.Keys;
        ICollection<int> values = d.Values;

        // The views were taken before these changes. The count ends at 3 again, so only the
        // contents can show that the views follow the dictionary.
        d.RemoveAt(0);
        d.Insert(0, "z", 26);

        Assert.Equal(["z", "b", "c"], keys);
        Assert.Equal([26, 2, 3], values);
        Assert.True(keys.Contains("z") && values.Contains(26) && keys.IsReadOnly);
        Assert.Equal("Not supported method", Assert.Throws<NotSupportedException>(() => keys.Add("q")).Message);
        Assert.Throws<NotSupportedException>(values.Clear);
        Assert.Throws<NotSupportedException>(() => values.Remove(2));
    }

    [Fact]
    public void AsAListOfPairs_WritesKeepTheIndexConsistent()
    {
        Ordered d = Abc();
        IList<KeyValuePair<string, int>> list = d;

        // Slot 1 already holds b, so this replaces only the value.
        list[1] = new("b", 22);
        // A new key in slot 2 must drop c from the index and enter x at the same position.
        list[2] = new("x", 24);
        // The key b lives in slot 1, so writing it to slot 0 would store it twice.
        Assert.Throws<ArgumentException>(() => list[0] = new("b", 0));

        Assert.Equal(["a", "b", "x"], d.Keys);
        Assert.Equal([1, 22, 24], d.Values);
        Assert.Equal(2, d.IndexOf("x"));
        Assert.False(d.ContainsKey("c"));
        Assert.Equal(1, list.IndexOf(new("b", 22)));
        // A pair matches only if its value matches too, and b now holds 22. Remove follows the
        // same rule with a.
        Assert.Equal(-1, list.IndexOf(new("b", 2)));
        Assert.False(list.Remove(new("a", 5)));
        Assert.True(list.Remove(new("a", 1)));
        Assert.Equal(0, d.IndexOf("b"));
    }

    [Fact]
    public void PositionAndKeyIndexers_AreDistinctForIntegerKeys()
    {
        var d = new IntKeyed { { 10, "ten" }, { 0, "zero" } };
        // With integer keys the class indexer takes a position, while the interface indexer takes
        // a key: d[0] is "ten" but byKey[0] is "zero".
        IDictionary<int, string> byKey = d;

        // Writing an absent key appends it, here at position 2.
        byKey[5] = "five";

        Assert.Equal("ten", d[0]);
        Assert.Equal("zero", byKey[0]);
        Assert.Equal("five", d[2]);
        Assert.Throws<KeyNotFoundException>(() => { _ = byKey[7]; });
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = d[3]; });
    }

    [Fact]
    public void RandomOperations_KeepEveryPositionInStep()
    {
        var random = new Random(17);
        var d = new Scrambled(CollidingComparer.Instance);
        // Reference copy in plain list form; each operation is applied to both and the results
        // must agree.
        var model = new List<KeyValuePair<int, int>>();

        for (int step = 0; step < 3000; step++)
        {
            // Only 40 keys, so that present, absent and colliding keys all come up often.
            int key = random.Next(40);
            int existing = model.FindIndex(p => p.Key == key);
            // When a guard fails no case runs, and the step just repeats the checks below.
            switch (random.Next(4))
            {
                case 0 when existing < 0:
                    // The upper bound of Next is exclusive, so + 1 lets the insert land at the end
                    // as well.
                    int at = random.Next(model.Count + 1);
                    d.Insert(at, key, step);
                    model.Insert(at, new(key, step));
                    break;
                case 1 when existing < 0:
                    d.Add(key, step);
                    model.Add(new(key, step));
                    break;
                case 2 when existing >= 0:
                    Assert.True(d.Remove(key));
                    model.RemoveAt(existing);
                    break;
                case 3 when model.Count > 0:
                    int position = random.Next(model.Count);
                    d.RemoveAt(position);
                    model.RemoveAt(position);
                    break;
            }

            Assert.Equal(model, d);
            for (int i = 0; i < model.Count; i++)
            {
                Assert.Equal(i, d.IndexOf(model[i].Key));
            }
        }
    }

    // Every other key shares a hash code, so that positions are kept through colliding buckets too.
    private sealed class CollidingComparer : IEqualityComparer<int>
    {
        public static readonly CollidingComparer Instance = new();

        public bool Equals(int x, int y) => x == y;

        /// <summary>
        /// Halving puts neighbours together: 6 and 7 both give 3.
        /// </summary>
        public int GetHashCode(int obj) => obj / 2;
    }
}
