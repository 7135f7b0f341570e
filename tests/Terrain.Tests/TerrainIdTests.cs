/*
 * Checks that terrain ids are a base for their kind plus a packed position, and that parsing
 * undoes the packing. Generated pairs generator results with sums written out by hand; the other
 * tests make an id, parse it back and ask for its kind. Only static id methods are used, so no
 * setup is needed.
 */
using ZK_Terrain;

namespace Terrain.Tests;

public sealed class TerrainIdTests
{
    private const ulong B32 = 1UL << 32;

    /// <summary>
    /// A position packs as x + z * 1000, so (3, 7) is 7003, and the static object id adds 1000 *
    /// 7003 + 5 to its base. The house set rows end in 11 and 10 for index 5, which fits 2 * 5 with
    /// 1 added for the base set. GenerateID yields 0 for Houdini.
    /// </summary>
    public static TheoryData<string, ulong, ulong> Generated() => new()
    {
        { "block", TerrainIDGenerator.GenerateBlockID(3, 7), B32 + 3 + 7 * 1000 },
        { "static object", TerrainIDGenerator.GenerateStaticObjectID(3, 7, 5), (1UL << 40) + 5 + 1000 * (3 + 7 * 1000) },
        { "house set, base", TerrainIDGenerator.GenerateHouseStaticObjectID(3, 7, 5, false), (1UL << 45) + 1000 * (3 + 7 * 1000) + 11 },
        { "house set, detail", TerrainIDGenerator.GenerateHouseStaticObjectID(3, 7, 5, true), (1UL << 45) + 1000 * (3 + 7 * 1000) + 10 },
        { "movable", TerrainIDGenerator.GenerateMovableObjectID(3, 7, 5), (1UL << 41) + (1UL << 42) + 5 + 1000 * (3 + 7 * 1000) },
        { "houdini through GenerateID", TerrainIDGenerator.GenerateID(TerrainIDType.Houdini, 1, 1), 0 },
        { "negative block borrows from the base", TerrainIDGenerator.GenerateBlockID(-1, 0), B32 - 1 },
        { "base none", TerrainIDGenerator.GetBaseNoneID(), 1UL << 45 },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void IdsHaveTheirDocumentedValues(string what, ulong actual, ulong expected)
    {
        Assert.True(expected == actual, what);
    }

    /// <summary>
    /// For object ids ParseXZ puts the object's index in x and the packed block key, 3 + 7 * 1000 =
    /// 7003, in z; it does not split the key into block coordinates.
    /// </summary>
    [Theory]
    [InlineData(TerrainIDType.StaticObject)]
    [InlineData(TerrainIDType.Masses)]
    [InlineData(TerrainIDType.Water)]
    [InlineData(TerrainIDType.MovableObject)]
    [InlineData(TerrainIDType.House)]
    [InlineData(TerrainIDType.Reflect)]
    public void ObjectIdsReadBackAsTheirKindWithIndexAndBlockKey(TerrainIDType type)
    {
        ulong id = type switch
        {
            TerrainIDType.StaticObject => TerrainIDGenerator.GenerateStaticObjectID(3, 7, 5),
            TerrainIDType.Masses => TerrainIDGenerator.GenerateMassesID(3, 7, 5),
            TerrainIDType.Water => TerrainIDGenerator.GenerateWaterID(3, 7, 5),
            TerrainIDType.MovableObject => TerrainIDGenerator.GenerateMovableObjectID(3, 7, 5),
            TerrainIDType.House => TerrainIDGenerator.GenerateHouseObjectID(3, 7, 5),
            _ => TerrainIDGenerator.GenerateReflectObjectID(3, 7, 5),
        };
        Assert.Equal(type, TerrainIDGenerator.ParseIDType(id));
        TerrainIDGenerator.ParseXZ(id, out var t, out var x, out var z);
        Assert.Equal((type, 5, 7003), (t, x, z));
    }

    [Fact]
    public void CellIdsParseBackAndOnlyTheirOwnTestHolds()
    {
        var block = TerrainIDGenerator.GenerateBlockID(3, 7);
        TerrainIDGenerator.ParseBlockXZ(block, out var x, out var z);
        Assert.Equal((3, 7), (x, z));
        Assert.True(TerrainIDGenerator.IsBlockID(block));
        Assert.False(TerrainIDGenerator.IsTileID(block));
        Assert.False(TerrainIDGenerator.IsSceneID(TerrainIDGenerator.GenerateStaticObjectID(1, 1, 1)));

        // 999 is the largest x a stride of 1000 can hold before it would carry into z.
        var scene = TerrainIDGenerator.GenerateSceneID(999, 4);
        TerrainIDGenerator.ParseSceneXZ(scene, out x, out z);
        Assert.Equal((999, 4), (x, z));
        Assert.Equal(TerrainIDType.Scene, TerrainIDGenerator.ParseIDType(scene));

        TerrainIDGenerator.ParseXZ(0, out var t0, out x, out z);
        Assert.Equal((TerrainIDType.None, 0, 0), (t0, x, z));
        // A block at x = -1 falls just below the block base, so it is read as no kind at all.
        Assert.Equal(TerrainIDType.None, TerrainIDGenerator.ParseIDType(TerrainIDGenerator.GenerateBlockID(-1, 0)));
    }
}
