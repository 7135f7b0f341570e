/*
 * Checks how AoiConfig.New combines options, how EntityPoolsManager fills, empties and refills its
 * pools by entity type, and how the generic ObjectPools creates and reuses objects. The manager's
 * pool sizes are read from its ToString text, so that format is part of what these tests fix.
 */
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;

namespace Gameplay.Tests.Orthogonal;

public class PoolsAndConfigTests
{
    [Fact]
    public void NewAppliesOptionsOverTheDefaultsInOrder()
    {
        AoiConfig one = AoiConfig.New(AoiConfig.WithName("x"));
        Assert.Equal(("x", 10, 0, 100, false), (one.Name, one.DefaultMinRadius, one.GoOutOffset, one.InitEntityPoolsSize, one.EnableLog));
        Assert.Null(one.Comparer);
        Assert.Null(one.ReplicateObjectsFunc);

        // Options run left to right, so the later minimum radius of 7 overwrites the 3.
        AoiConfig two = AoiConfig.New(AoiConfig.WithDefaultMinRadius(3), AoiConfig.WithDefaultMinRadius(7), AoiConfig.WithEnableLog(true));
        Assert.Equal((7, true), (two.DefaultMinRadius, two.EnableLog));

        // At least one option is required; an empty list throws instead of giving the defaults.
        Assert.Throws<ArgumentException>(() => AoiConfig.New());
    }

    [Fact]
    public void PoolsStartWithTheirUnitsAndHandOutOldestFirst()
    {
        AoiConfig config = AoiConfig.New(AoiConfig.WithName("p"));
        using var pools = new EntityPoolsManager(config);
        // With the default InitEntityPoolsSize of 100 the sentry pool starts at 200, twice the
        // size of the other two.
        Assert.Equal("Pools count: 3\n type: PlayerEtity, count: 100 type: ObjectEntity, count: 100 type: SentryEntity, count: 200", pools.ToString());

        // One more than the 100 pooled players: the last is made on demand, and the count stays at
        // 0.
        var taken = Enumerable.Range(0, 101).Select(_ => pools.GetEntity<LocalityObjectPlayer>(LocalityEntity.EntityTypeEnum.PlayerEtity, config)!).ToList();
        Assert.Equal(101, taken.Distinct().Count());
        Assert.Contains("type: PlayerEtity, count: 0", pools.ToString());

        // The player pool is empty here, so the returned entity is the one handed out next.
        // Returning null must neither throw nor queue anything.
        pools.ReturnEntity(taken[5]);
        pools.ReturnEntity(null);
        Assert.Same(taken[5], pools.GetEntity<LocalityObject>(LocalityEntity.EntityTypeEnum.PlayerEtity, config));
        // An entity type without a pool yields null, whereas a type argument that does not fit the
        // pooled entity throws.
        Assert.Null(pools.GetEntity<LocalityEntity>((LocalityEntity.EntityTypeEnum)7, config));
        Assert.Throws<InvalidCastException>(() => pools.GetEntity<LocalitySentry>(LocalityEntity.EntityTypeEnum.ObjectEntity, config));
    }

    [Fact]
    public void ReturnedEntitiesAreResetAndQueuedEvenAfterDispose()
    {
        AoiConfig config = AoiConfig.New(AoiConfig.WithInitEntityCountPools(0));
        var pools = new EntityPoolsManager(config);
        var entity = new LocalityObject(config) { GameId = new GameId(1, 1), PosX = 5 };
        entity.EntityWatchers.Add(new GameId(1, 2), new LocalityObject(config));
        // Disposing first drops the pools, so the return below has to create the ObjectEntity pool
        // again, and it still resets the entity.
        pools.Dispose();
        Assert.Equal("Pools count: 0\n", pools.ToString());

        pools.ReturnEntity(entity);

        Assert.Equal("Pools count: 1\n type: ObjectEntity, count: 1", pools.ToString());
        Assert.Null(entity.GameId);
        Assert.Equal(0, entity.PosX);
        Assert.Empty(entity.EntityWatchers);
    }

    [Fact]
    public void ObjectPoolsNeedAGeneratorAndReuseWhatIsPut()
    {
        ArgumentNullException missing = Assert.Throws<ArgumentNullException>(() => new ObjectPools<object>(null!));
        Assert.Contains("need a objectGenerator", missing.Message);

        int made = 0;
        // Each array's length is its creation number: length 1 comes back after the put, and
        // length 2 proves that an empty pool called the generator again.
        var pool = new ObjectPools<int[]>(() => new int[++made]);
        int[] first = pool.GetObject();
        pool.PutObject(first);
        Assert.Same(first, pool.GetObject());
        Assert.Equal(2, pool.GetObject().Length);
    }
}
