/*
 * Tests the skip list against a sorted set under random operations, and with small fixed lists for
 * ties, tags, in-place updates and level draws. The list orders entries by score, then key, and
 * keeps an index by key. UpdateSwapNodeWithFunc moves an entry and calls back for the entries it
 * passes, which the tests compare in content, order and direction. AssertSameAs checks links,
 * index and ranks together.
 */
using Corvid.Utility;
using CorvidGameplay.Orthogonal.SkipList;
using Gameplay.Tests.Support;

namespace Gameplay.Tests.Orthogonal;

public class SkipListTests
{
    /// <summary>
    /// The key breaks ties between equal scores, so the reference set can hold several entries with
    /// one score and has a single valid order.
    /// </summary>
    private static readonly Comparer<(long Score, GameId Key)> ListOrder =
        Comparer<(long Score, GameId Key)>.Create((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : a.Key.CompareTo(b.Key));

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 400)]
    [InlineData(3, 5000)]
    public void RandomOperationsMatchASortedSet(int seed, int keyCount)
    {
        var random = new Random(seed);
        // The list gets its own generator, so its level draws do not shift the sequence of
        // operations.
        var list = new SkipList<GameId, string>(new Random(seed));
        var reference = new SortedSet<(long Score, GameId Key)>(ListOrder);
        var scores = new Dictionary<GameId, long>();
        // Keys are distinct and include negative instance ids: with 60 keys, i / 3 - 10 runs from
        // -10 to 9 for each of the three host ids.
        GameId[] keys = Enumerable.Range(0, keyCount).Select(i => new GameId(i % 3, i / 3 - keyCount / 6)).ToArray();
        var passed = new List<(string Moving, string Passed, bool Forward)>();
        for (int op = 0; op < keyCount * 8; op++)
        {
            GameId key = keys[random.Next(keys.Length)];
            long score = RandomScore(random);
            // Four rolls in ten add or update, two remove, and four move the key if it is present.
            int roll = random.Next(10);
            if (roll < 4)
            {
                bool present = scores.TryGetValue(key, out long old);
                // The result is true just for a new key. The operation number makes each value
                // unique, so a value reported by a later move identifies its entry.
                Assert.Equal(!present, list.AddOrUpdate(key, score, "v" + op));
                if (present)
                {
                    // The score is part of the set's element, so the old pair must go before the
                    // new one is added, or the key would be listed twice.
                    reference.Remove((old, key));
                }

                reference.Add((score, key));
                scores[key] = score;
                Assert.Equal("v" + op, list.GetByKey(key)!.Value);
            }
            else if (roll < 6)
            {
                SkipListNode<GameId, string>? removed = list.Remove(key);
                Assert.Equal(scores.Remove(key, out long old), removed is not null);
                if (removed is not null)
                {
                    Assert.Equal(key, removed.Key);
                    reference.Remove((old, key));
                }
            }
            else if (scores.TryGetValue(key, out long old))
            {
                // The swap move passes exactly the entries between the old and the new place, in the order passed.
                var expected = new List<(long Score, GameId Key)>();
                // GetViewBetween needs its lower bound first and includes both ends, hence the two
                // branches and the filter that drops the moving key itself. A backward move meets
                // the entries from high to low, so that view is reversed. An equal score leaves
                // the expectation empty.
                if (score > old)
                {
                    expected.AddRange(reference.GetViewBetween((old, key), (score, key)).Where(e => e.Key != key));
                }
                else if (score < old)
                {
                    expected.AddRange(reference.GetViewBetween((score, key), (old, key)).Reverse().Where(e => e.Key != key));
                }

                passed.Clear();
                string movingValue = list.GetByKey(key)!.Value;
                list.UpdateSwapNodeWithFunc(key, score, (m, p, f) => passed.Add((m, p, f)));
                Assert.True(
                    expected.Select(e => (movingValue, list.GetByKey(e.Key)!.Value, score > old)).SequenceEqual(passed),
                    $"moving {key} from {old} to {score} passed {passed.Count} entries, expected {expected.Count}");
                // The reference changes only now, because the expected entries had to be read from
                // the state before the move.
                reference.Remove((old, key));
                reference.Add((score, key));
                scores[key] = score;
                Assert.Equal(movingValue, list.GetByKey(key)!.Value);
            }

            // The full comparison walks the whole list, so it runs at intervals: every 97
            // operations for 60 keys, every 2500 for 5000 keys.
            if (op % Math.Max(97, keyCount / 2) == 0)
            {
                AssertSameAs(list, reference);
            }
        }

        AssertSameAs(list, reference);
        // Emptying the list must also undo its growth: the level count returns to 1 and neither
        // the head, the tail nor the index keeps an entry.
        foreach (GameId key in scores.Keys)
        {
            Assert.NotNull(list.Remove(key));
        }

        Assert.Equal(0, list.GetLength());
        Assert.Equal(1, list.CurrentLevel);
        Assert.Null(list.Tail);
        Assert.Null(list.GetHead().Next);
        Assert.Equal(0, list.IndexCount);
    }

    [Fact]
    public void MovesStopAtNeighboursOfEqualScoreByKeyOrder()
    {
        var list = new SkipList<GameId, string>(new Random(5));
        list.AddOrUpdate(new GameId(1, 1), 10, "a");
        list.AddOrUpdate(new GameId(1, 3), 10, "b");
        list.AddOrUpdate(new GameId(1, 2), 0, "c");
        list.AddOrUpdate(new GameId(1, 4), 20, "d");
        var passed = new List<string>();
        Action<string, string, bool> record = (m, p, f) => passed.Add($"{m}>{p}:{f}");

        // The order is c, a, b, d. At score 10, key 1:2 belongs between 1:1 and 1:3, so c passes
        // a, stops before b and gets rank 2; ranks start at 1.
        list.UpdateSwapNodeWithFunc(new GameId(1, 2), 10, record);
        Assert.Equal(["c>a:True"], passed);
        Assert.Equal(2, list.FindRank(new GameId(1, 2)));

        passed.Clear();
        // Neither call changes the order: c already has score 10, and d drops from 20 to 10 but
        // its key 1:4 still sorts after b's 1:3.
        list.UpdateSwapNodeWithFunc(new GameId(1, 2), 10, record);
        list.UpdateSwapNodeWithFunc(new GameId(1, 4), 10, record);
        Assert.Empty(passed);
        Assert.Equal(4, list.FindRank(new GameId(1, 4)));

        // From the order a, c, b, d the last entry moves to the front and reports the nearest
        // neighbour first.
        list.UpdateSwapNodeWithFunc(new GameId(1, 4), -5, record);
        Assert.Equal(["d>b:False", "d>c:False", "d>a:False"], passed);
        Assert.Equal(1, list.FindRank(new GameId(1, 4)));
        Assert.Equal(4, list.FindRank(new GameId(1, 3)));
        // A key that is not in the list has rank 0.
        Assert.Equal(0, list.FindRank(new GameId(9, 9)));
        Assert.Same(list.GetHead().Next, list.GetByKey(new GameId(1, 4)));
    }

    [Fact]
    public void AMoveReportsOnlyTheEntriesWhoseTagItAsksFor()
    {
        var list = new SkipList<GameId, string>(new Random(3));
        list.AddOrUpdate(new GameId(1, 1), 1, "a", 1);
        list.AddOrUpdate(new GameId(1, 2), 2, "b", 2);
        list.AddOrUpdate(new GameId(1, 3), 3, "c", 3);
        list.AddOrUpdate(new GameId(1, 4), 0, "m", 0);
        var passed = new List<string>();

        // Tags match by shared bits: 2 selects b (2) and c (3) but not a (1). The move still goes
        // past a, as rank 4 shows.
        list.UpdateSwapNodeWithFunc(new GameId(1, 4), 10, (_, p, _) => passed.Add(p), 2);
        Assert.Equal(["b", "c"], passed);
        Assert.Equal(4, list.FindRank(new GameId(1, 4)));

        // Tags travel with their entries.
        list.UpdateSwapNodeWithFunc(new GameId(1, 4), -1, (_, p, _) => passed.Add(p), 1);
        Assert.Equal(["b", "c", "c", "a"], passed);
        Assert.Equal([1, 2, 3, 0], Enumerable.Range(1, 4).Select(i => list.GetByKey(new GameId(1, i))!.Tag));
    }

    [Fact]
    public void AddOrUpdateWithTheSameScoreReplacesOnlyTheValue()
    {
        var list = new SkipList<GameId, string>(new Random(2));
        for (int i = 1; i <= 20; i++)
        {
            list.AddOrUpdate(new GameId(1, i), i * 3, "v" + i);
        }

        SkipListNode<GameId, string> node = list.GetByKey(new GameId(1, 7))!;
        // Entry 7 already has score 7 * 3 = 21, so its node stays in place and a reference held to
        // it sees the new value.
        Assert.False(list.AddOrUpdate(new GameId(1, 7), 21, "new"));
        Assert.Same(node, list.GetByKey(new GameId(1, 7)));
        Assert.Equal("new", node.Value);
        Assert.Equal(7, list.FindRank(new GameId(1, 7)));

        // 1000 lies above the highest score, 60, so the entry goes from rank 7 to the last rank
        // while the length stays 20.
        Assert.False(list.AddOrUpdate(new GameId(1, 7), 1000, "moved"));
        Assert.Equal(20, list.FindRank(new GameId(1, 7)));
        Assert.Equal(20, list.GetLength());
    }

    /// <summary>
    /// A draw below 0.25 adds a level and 0.25 itself stops, so 0.1, 0.2, 0.24, 0.25 gives level 4
    /// after four draws. Constant zeros show the cap of 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.9 }, 1, 1)]
    [InlineData(new[] { 0.1, 0.2, 0.24, 0.25 }, 4, 4)]
    [InlineData(new[] { 0.0 }, 32, 32)]
    public void LevelsArePromotedWithProbabilityAQuarter(double[] draws, int level, int drawsUsed)
    {
        var random = new ScriptedRandom(draws);
        var list = new SkipList<GameId, string>(random);
        Assert.Equal(level, list.RandomLevel());
        Assert.Equal(drawsUsed, random.Draws);
    }

    /// <summary>
    /// Upper bounds are exclusive, so the first case gives -3 to 3 and produces many ties. The
    /// widest case stays within a quarter of the long range, where the difference of two scores
    /// still fits in a long.
    /// </summary>
    private static long RandomScore(Random random) => random.Next(4) switch
    {
        0 => random.Next(-3, 4),
        1 => random.NextInt64(-16_777_300, 16_777_300),
        2 => random.NextInt64(long.MinValue / 4, long.MaxValue / 4),
        _ => random.Next(-1000, 1000),
    };

    private static void AssertSameAs(SkipList<GameId, string> list, SortedSet<(long Score, GameId Key)> reference)
    {
        Assert.Equal(reference.Count, list.GetLength());
        Assert.Equal(reference.Count, list.IndexCount);
        var walked = new List<(long, GameId)>();
        SkipListNode<GameId, string>? previous = null;
        for (SkipListNode<GameId, string>? node = list.GetHead().Next; node is not null; node = node.Next)
        {
            // The first node must have no predecessor: its Pre is null, not the head.
            Assert.Same(previous, node.Pre);
            Assert.Same(node, list.GetByKey(node.Key));
            walked.Add((node.Score, node.Key));
            previous = node;
        }

        // After the walk previous is the last node, or null for an empty list, and Tail must agree
        // in both cases.
        Assert.Same(previous, list.Tail);
        Assert.Equal(reference, walked);
        int rank = 1;
        foreach ((long _, GameId key) in reference)
        {
            Assert.Equal(rank++, list.FindRank(key));
        }
    }
}
