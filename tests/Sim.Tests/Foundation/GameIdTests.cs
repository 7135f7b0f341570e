/*
 * Fixes the behaviour of GameId as a reference type that compares by value, and the numbering done
 * by GameIdManager. Equality, hash and order all rest on the host and instance numbers, never on
 * object identity. NullId is one shared object that equals an id of two zeros, yet differs from a
 * null reference.
 */
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public class GameIdTests
{
    [Fact]
    public void Equality_treats_absent_ids_and_the_null_id_apart()
    {
        var zero = new GameId(0, 0);
        GameId? none = null;
        GameId? alsoNone = null;

        // Same numbers in two objects: equal by value, though not the same instance. A null
        // reference equals only another null, so code must not treat it as NullId.
        Assert.True(zero == GameId.NullId);
        Assert.True(zero.Equals(GameId.NullId));
        Assert.NotSame(zero, GameId.NullId);
        Assert.True(none == alsoNone);
        Assert.False(none == zero);
        Assert.True(zero != none);
        Assert.False(zero.Equals((object?)null));
        Assert.False(zero.Equals("HostId: 0 InstanceId: 0"));
    }

    /// <summary>
    /// The hash is ((host ^ 0x3163) * 47) ^ instance: for host 1, 12642 * 47 = 594174. The
    /// int.MinValue row overflows in the multiplication, which has to wrap and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 594221)]
    [InlineData(1, 0, 594174)]
    [InlineData(1, 7, 594174 ^ 7)]
    [InlineData(int.MinValue, -1, unchecked(((int.MinValue ^ 0x3163) * 47) ^ -1))]
    public void Hash_mixes_host_then_xors_instance(int host, int instance, int hash) =>
        Assert.Equal(hash, new GameId(host, instance).GetHashCode());

    /// <summary>
    /// The instance counts only when the hosts are equal, so (5, 0) comes after (4, 100). Results
    /// are exactly -1, 0 or 1, which the negated check below relies on.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2, 0, -1)]
    [InlineData(2, -1, 2, 0, -1)]
    [InlineData(-3, 9, 0, 0, -1)]
    [InlineData(4, 4, 4, 4, 0)]
    [InlineData(5, 0, 4, 100, 1)]
    public void Orders_by_host_then_instance(int h1, int i1, int h2, int i2, int expected)
    {
        Assert.Equal(expected, new GameId(h1, i1).CompareTo((object)new GameId(h2, i2)));
        Assert.Equal(-expected, new GameId(h2, i2).CompareTo(new GameId(h1, i1)));
    }

    [Fact]
    public void Comparing_with_anything_but_an_id_is_an_argument_error()
    {
        var id = new GameId(1, 1);
        // Null is refused here, although the usual convention for CompareTo is to sort it first.
        Assert.Throws<ArgumentException>(() => id.CompareTo((object?)null));
        Assert.Throws<ArgumentException>(() => id.CompareTo("1"));
    }

    [Fact]
    public void Null_id_is_shared_but_cannot_be_changed()
    {
        Assert.Same(GameId.NullId, GameId.NullId);
        // Everyone shares this object, so a successful write would change the null id for all its
        // users.
        Assert.Throws<InvalidOperationException>(() => GameId.NullId.HostId = 5);
        Assert.Throws<InvalidOperationException>(() => GameId.NullId.InstanceId = 5);
        Assert.Equal(new GameId(0, 0), GameId.NullId);

        // A copy is an ordinary id that may be edited in place.
        var copy = new GameId(GameId.NullId) { HostId = 3, InstanceId = 4 };
        Assert.Equal("HostId: 3 InstanceId: 4", copy.ToString());
    }

    [Fact]
    public void Manager_hands_out_ids_in_order()
    {
        var manager = new GameIdManager();
        manager.SetHostId(7);
        Assert.Equal(new GameId(7, 1), manager.GetId());
        Assert.Equal(new GameId(7, 2), manager.GetId());

        // Init sets the last number used, so the next id is 101.
        manager.Init(100);
        Assert.Equal(new GameId(7, 101), manager.GetId());

        // Reset restarts the numbering at 1 but keeps host 7.
        manager.Reset();
        Assert.Equal(new GameId(7, 1), manager.GetId());
    }

    [Fact]
    public void Sorted_containers_key_by_id()
    {
        // The set orders ids through CompareTo. Ids are mutable, so one must not be edited while a
        // sorted container holds it.
        var sorted = new SortedSet<GameId> { new(2, 0), new(1, 5), new(-1, 3), new(2, -1) };
        Assert.Equal(
            [new GameId(-1, 3), new GameId(1, 5), new GameId(2, -1), new GameId(2, 0)],
            sorted.ToArray());
    }
}
