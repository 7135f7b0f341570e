using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;

namespace Gameplay.Tests.Orthogonal;

public sealed class EntityIndexTests
{
    // Many ids in a table kept small by removals make long runs that wrap around its end; a removal that shifted
    // the wrong slots back would lose an id still in the table or find one already removed.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AddsFindsAndRemovesLikeADictionary(int seed)
    {
        var random = new Random(seed);
        var index = new EntityIndex();
        var reference = new Dictionary<GameId, LocalityObject>();
        var config = AoiConfig.New(AoiConfig.WithDefaultMinRadius(10));
        for (int step = 0; step < 20_000; step++)
        {
            var id = new GameId(random.Next(3), random.Next(200));
            if (random.Next(3) == 0)
            {
                Assert.Equal(reference.Remove(id), index.Remove(id));
            }
            else
            {
                var entity = new LocalityObject(config);
                reference[id] = entity;
                index.Set(new GameId(id), entity);
            }

            var probe = new GameId(random.Next(3), random.Next(200));
            Assert.Equal(reference.TryGetValue(probe, out LocalityObject? expected), index.TryGetValue(probe, out LocalityObject? found));
            Assert.Same(expected, found);
            Assert.Equal(reference.Count, index.Count);
        }

        foreach ((GameId id, LocalityObject entity) in reference)
        {
            Assert.True(index.TryGetValue(id, out LocalityObject? found));
            Assert.Same(entity, found);
        }
    }
}
