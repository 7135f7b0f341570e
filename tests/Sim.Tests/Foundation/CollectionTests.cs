/*
 * Covers two collections that keep their keys unique without throwing on a clash. DistinctList
 * silently drops a value it already holds, whichever way it comes in, while MultiKeyDictionary
 * files a value under two keys and refuses the whole Add when either is taken, with an error line
 * in the sink. The longer tests are one running sequence, so each step relies on the state left by
 * those before it.
 */
using Corvid.Utility;
using Corvid.Utility.Collections;

namespace Sim.Tests.Foundation;

public class CollectionTests : FoundationTestBase
{
    [Fact]
    public void DistinctList_ignores_duplicates_on_every_path()
    {
        var list = new DistinctList<string> { "a", "b", "a" };
        Assert.Equal(["a", "b"], list);
        list.AddRange(["c", "c", "b"]);
        Assert.Equal(["a", "b", "c"], list);

        // Both values are already in the list, so neither the insert nor the replacement changes
        // anything.
        list.Insert(0, "c");
        list[0] = "b";
        Assert.Equal(["a", "b", "c"], list);

        // Replacing a with d must also release a, or the Add that follows would be ignored.
        list[0] = "d";
        list.Add("a");
        Assert.Equal(["d", "b", "c", "a"], list);

        list.RemoveAt(1);
        Assert.True(list.IsValid("b"));
        list.Add("b");
        list.Remove("d");
        Assert.Equal(["c", "a", "b"], list);

        // Clear has to forget the known values as well, otherwise c would be refused afterwards.
        list.Clear();
        list.Add("c");
        Assert.Equal(["c"], list);
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void MultiKeyDictionary_refuses_clashes_and_rolls_back()
    {
        var map = new MultiKeyDictionary<int, int, string>();
        map.Add(1, 10, "p");
        // Primary key 2 is free but secondary key 10 is taken, so key 2 must not remain behind.
        map.Add(2, 10, "q");
        Assert.Equal(1, map.Count);
        Assert.False(map.ContainsKey(2));
        Assert.Equal("p", map.GetSecondary(10));

        // Values gives a snapshot: the entry added later under key 3 does not appear in it.
        List<string> before = map.Values;
        map.Add(1, 20, "r");
        Assert.Equal("p", map.Get(1));
        Assert.False(map.ContainsSecondaryKey(20));

        map.Add(3, 30, "s");
        Assert.Equal(["p"], before);
        Assert.Equal(2, map.Count);

        // Removing by primary key must release the secondary key too.
        map.Remove(1);
        map.Remove(3);
        Assert.False(map.ContainsSecondaryKey(10));
        Assert.True(map.IsEmpty);
        // Looking up a missing key gives the type's default and logs nothing, whereas removing one
        // logs an error.
        Assert.Null(map.Get(1));
        Assert.Null(map.GetSecondary(30));
        map.Remove(1);

        Assert.Equal(
            [
                "error:MultiKeyDictionary: Error adding value with primary key 2 and secondary key 10.  Add operation ignored.",
                "error:MultiKeyDictionary: Error adding value with primary key 1 and secondary key 20.  Add operation ignored.",
                "error:MultiKeyDictionary: Attempt to remove value with nonexistent primary key 1.  Operation ignored.",
            ],
            Sink.Lines);
    }

    [Fact]
    public void MultiKeyDictionary_sizes()
    {
        var negative = new MultiKeyDictionary<string, string, int>(-5);
        var zero = new MultiKeyDictionary<string, string, int>(0);
        negative.Add("a", "x", 1);
        zero.Add("a", "x", 1);
        Assert.Equal(1, negative.GetSecondary("x"));
        Assert.Equal(1, zero.Get("a"));
        Assert.Equal(0, zero.Get("missing"));
    }
}
