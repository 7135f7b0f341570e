/*
 * Pins the seeded generator and the RandomUtil functions that draw from one shared instance of it.
 * SubtractiveRandom is compared with the runtime's Random, and then serves as the reference for
 * the shared generator. The tests seed and draw from that shared state, so they belong to the
 * collection that does not run in parallel.
 */
namespace Gameplay.Tests.Trees;

[Collection(TreeStaticsCollection.Name)]
public class RandomUtilTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SubtractiveGenerator_MatchesThePublishedSequence(int seed)
    {
        // The runtime's seeded generator implements the same published algorithm independently.
        var reference = new Random(seed);
        var generator = new SubtractiveRandom(seed);

        for (int i = 0; i < 200; i++)
        {
            // Both generators must make the same calls in the same order, since each call moves
            // the state on. The last range spans 4,294,967,295 values, more than an int can count.
            Assert.Equal(reference.Next(), generator.Next());
            Assert.Equal(reference.NextDouble(), generator.NextDouble());
            Assert.Equal(reference.Next(-5, 17), generator.Next(-5, 17));
            Assert.Equal(reference.Next(int.MinValue, int.MaxValue), generator.Next(int.MinValue, int.MaxValue));
        }
    }

    [Fact]
    public void SetSeed_RepeatsTheSameDraws()
    {
        RandomUtil.SetSeed(2024);
        // ToList forces the draws here; a lazy query would run only at the assertion, after the
        // second seeding.
        var first = Enumerable.Range(0, 50).Select(_ => (RandomUtil.Range(0, 100), RandomUtil.Range(-1f, 1f), RandomUtil.GetSeed())).ToList();

        RandomUtil.SetSeed(2024);
        // Drawing from a generator made by NewRandom must not move the shared sequence, or the
        // second list would differ.
        _ = RandomUtil.NewRandom().Next();
        var second = Enumerable.Range(0, 50).Select(_ => (RandomUtil.Range(0, 100), RandomUtil.Range(-1f, 1f), RandomUtil.GetSeed())).ToList();

        Assert.Equal(first, second);
    }

    [Fact]
    public void Range_EdgesAndErrors()
    {
        RandomUtil.SetSeed(5);

        Assert.Equal(3, RandomUtil.Range(3, 3));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(0, RandomUtil.Range(0, 1)));
        // 0.99999994 is the largest float below 1, so a draw must not round up to the excluded
        // upper bound.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(RandomUtil.Range(0f, 1f), 0f, 0.99999994f));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(RandomUtil.GetSeed(), 0, int.MaxValue - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtil.Range(5, 3));
    }

    [Fact]
    public void SharedGenerator_StaysConsistentUnderConcurrentDraws()
    {
        RandomUtil.SetSeed(77);
        System.Threading.Tasks.Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                RandomUtil.Range(0, 10);
            }
        });

        // After 160,000 draws from any threads the generator is where a single thread would have left it.
        var reference = new SubtractiveRandom(77);
        for (int i = 0; i < 160_000; i++)
        {
            reference.Next(0, 10);
        }

        // GetSeed takes the next shared draw, so a single lost or doubled update in the parallel
        // loop would make it differ.
        Assert.Equal(reference.Next(), RandomUtil.GetSeed());
    }
}
