/*
 * Tests a dictionary that keeps its keys sorted by a caller's comparison, largest first. Several
 * comparisons read a score table outside the dictionary, so a score must exist before its key is
 * added, and a changed score takes effect through an indexer write. The tests cover ties,
 * repositioning, agreement between the lookup and the sorted keys, and the collection interfaces.
 */
using CorvidGameplay.Orthogonal.Utils;

namespace Gameplay.Tests.Containers;

public class SortedKeyDictionaryTests
{
    [Fact]
    public void Keys_StayInDescendingOrderOfTheComparison()
    {
        // The comparison itself is ascending; the dictionary lists the largest key first.
        var d = new SortedKeyDictionary<int, string>((a, b) => a - b) { { 1, "one" }, { 3, "three" }, { 2, "two" } };

        Assert.Equal([3, 2, 1], d.Keys);
        Assert.Equal([new(3, "three"), new(2, "two"), new(1, "one")], d.ToList());
        Assert.Throws<ArgumentException>(() => d.Add(2, "again"));
        Assert.Equal(3, d.Count);
    }

    [Fact]
    public void IndexerWrite_RepositionsAKeyWhoseOrderDependsOnItsValue()
    {
        var scores = new Dictionary<string, int> { ["a"] = 5, ["b"] = 1, ["c"] = 3 };
        var d = new SortedKeyDictionary<string, int>((x, y) => scores[x].CompareTo(scores[y]));
        foreach ((string key, int score) in scores)
        {
            d.Add(key, score);
        }

        // The score changes first, because the write to d["b"] finds the new place by comparing
        // current scores. With 9 against 5 and 3, b moves from last to first.
        scores["b"] = 9;
        d["b"] = 9;

        Assert.Equal(["b", "a", "c"], d.Keys);
        Assert.Equal(3, d.Count);
    }

    [Fact]
    public void Remove_WithTiedKeys_RemovesTheKeyItself()
    {
        // Every key ties with every other: the search lands on whichever slot is in the middle.
        var d = new SortedKeyDictionary<string, int>((_, _) => 0);
        string[] keys = ["p", "q", "r", "s", "t"];
        foreach (string key in keys)
        {
            d.Add(key, key[0]);
        }

        // The search meets a tie at any slot, so the removal has to find the very key and not just
        // an equal-ranking one.
        Assert.True(d.Remove("p"));
        Assert.True(d.Remove("t"));
        Assert.False(d.Remove("p"));

        Assert.Equal(3, d.Count);
        // Tied keys have no promised order, so they are sorted before comparing.
        Assert.Equal(d.Keys.OrderBy(k => k), ["q", "r", "s"]);
        Assert.All(d.Keys, k => Assert.True(d.ContainsKey(k)));
    }

    [Fact]
    public void RandomOperationsUnderAScoreComparison_KeepMapAndListInStep()
    {
        var random = new Random(5);
        var score = new Dictionary<int, int>();
        var d = new SortedKeyDictionary<int, int>((a, b) => score[a].CompareTo(score[b]));

        for (int step = 0; step < 4000; step++)
        {
            int key = random.Next(60);
            if (d.ContainsKey(key))
            {
                Assert.True(d.Remove(key));
            }
            else
            {
                // A score is drawn only while its key is absent, so the order of stored keys never
                // shifts underneath the dictionary. Five possible scores for 60 keys make ties
                // common.
                score[key] = random.Next(5);
                d.Add(key, step);
            }

            Assert.Equal(d.Count, d.Keys.Count);
            Assert.All(d.Keys, k => Assert.True(d.ContainsKey(k)));
            Assert.Equal(d.Keys.Distinct().Count(), d.Keys.Count);
            // Scores are compared, not keys, since tied keys may stand in any order.
            Assert.Equal(d.Keys.OrderByDescending(k => score[k]).Select(k => score[k]), d.Keys.Select(k => score[k]));
        }
    }

    [Fact]
    public void PairOperations_LookAtTheKeyOnly()
    {
        var d = new SortedKeyDictionary<int, string>((a, b) => a - b) { { 1, "one" }, { 2, "two" } };
        ICollection<KeyValuePair<int, string>> pairs = d;

        Assert.True(pairs.Contains(new(1, "other")));
        // Key 2 is removed although the value given differs from the stored one.
        Assert.True(pairs.Remove(new(2, "other")));
        var room = new KeyValuePair<int, string>[1];
        d.Add(5, "five");
        // Keys 5 and 1 remain; the single slot receives the first in order, and the rest is left
        // out without an error.
        d.CopyTo(room, 0);

        Assert.Equal(new KeyValuePair<int, string>(5, "five"), room[0]);
        Assert.Throws<KeyNotFoundException>(() => d[2]);
        Assert.Contains("Array index out of range", Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(room, -1)).Message, StringComparison.Ordinal);
        Assert.Throws<NotSupportedException>(() => d.Keys.Add(3));
        using IEnumerator<int> sorted = d.GetSortedEnumerator();
        Assert.True(sorted.MoveNext());
        Assert.Equal(5, sorted.Current);
    }
}
