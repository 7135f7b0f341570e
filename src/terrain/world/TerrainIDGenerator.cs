/*
 * Packs a kind and grid coordinates into one 64-bit number and takes it apart again. The Generate
 * methods get a signed local part from getID and add the kind's base from s_aIDBases through make.
 * Going back, ParseIDType finds the kind by the upper 32 bits, and parseKind subtracts the base
 * and lets parseXZ split the rest. That split undoes the two-argument getID used for cells;
 * indexed ids are packed with their own stride, O.
 */
namespace ZK_Terrain;

/// <summary>
/// 64-bit ids of cells and placed objects: a kind base (bits 32 and up) plus a local part from the coordinates.
/// The local part is computed in signed 32-bit arithmetic and widened with its sign, as stored ids rely on.
/// </summary>
public static class TerrainIDGenerator
{
    public static readonly int s_baseBit = 32;

    /// <summary>
    /// Indexed by the TerrainIDType value and sized by Count, so a new kind needs a row in
    /// buildBases; a row left out would hold 0, the base of None.
    /// </summary>
    public static readonly ulong[] s_aIDBases = buildBases();

    private static ulong[] buildBases()
    {
        var a = new ulong[(int)TerrainIDType.Count];
        a[(int)TerrainIDType.None] = 0;
        a[(int)TerrainIDType.Block] = 1UL << 32;
        a[(int)TerrainIDType.Tile] = 1UL << 33;
        a[(int)TerrainIDType.Page] = 1UL << 34;
        a[(int)TerrainIDType.Scene] = 1UL << 35;
        a[(int)TerrainIDType.Houdini] = 1UL << 36;
        a[(int)TerrainIDType.StaticObject] = 1UL << 40;
        a[(int)TerrainIDType.Masses] = 1UL << 41;
        a[(int)TerrainIDType.Water] = 1UL << 42;
        // The only two-bit base: it never equals the masses or water base, so its ids read back as their own kind.
        a[(int)TerrainIDType.MovableObject] = (1UL << 41) + (1UL << 42);
        a[(int)TerrainIDType.House] = 1UL << 43;
        a[(int)TerrainIDType.Reflect] = 1UL << 44;
        a[(int)TerrainIDType.HouseStatic] = 1UL << 45;
        return a;
    }

    private const int G = TerrainSettings.s_constMaxGapIDTerrain;
    private const int O = TerrainSettings.s_constMaxGapIDStaticObject;

    public static ulong getIDBase(TerrainIDType type) => s_aIDBases[(int)type];

    /// <summary>
    /// z picks a row of G numbers and x the place in it, so (3, 2) gives 3 + 2 * G.
    /// </summary>
    public static ulong getID(int x, int z) => widen(unchecked(x + z * G));

    /// <summary>
    /// Works like three digits in base O with index lowest: x 1, z 2, index 5 gives 5 + O + 2 * O *
    /// O. Index and x must stay in 0 to O - 1, and the sum within 32 bits, for different inputs to
    /// give different numbers.
    /// </summary>
    public static ulong getID(int x, int z, int index) => widen(unchecked(index + O * (x + z * O)));

    /// <summary>
    /// An index takes two neighbouring numbers, even for detail and odd otherwise: index 3 gives 6
    /// or 7 within its cell. It has to stay below half of O to keep clear of the next x.
    /// </summary>
    public static ulong getID(int x, int z, int index, bool isDetail) => widen(unchecked(O * (x + z * O) + (2 * index + (isDetail ? 0 : 1))));

    /// <summary>
    /// The division drops the remainder, which is x: 3 + 2 * G gives back z 2 and x 3. This needs x
    /// in 0 to G - 1 and z of zero or more.
    /// </summary>
    public static void parseXZ(int key, out int x, out int z)
    {
        z = key / G;
        x = key - G * z;
    }

    public static ulong GetBaseNoneID() => 1UL << (s_baseBit + 13);

    public static ulong GenerateBlockID(int x, int z) => make(TerrainIDType.Block, getID(x, z));

    public static ulong GenerateTileID(int x, int z) => make(TerrainIDType.Tile, getID(x, z));

    public static ulong GeneratePageID(int x, int z) => make(TerrainIDType.Page, getID(x, z));

    public static ulong GenerateSceneID(int x, int z) => make(TerrainIDType.Scene, getID(x, z));

    public static ulong GenerateHoudiniID(int x, int z) => make(TerrainIDType.Houdini, getID(x, z));

    public static ulong GenerateHoudiniID(int x, int z, int index) => make(TerrainIDType.Houdini, getID(x, z, index));

    public static ulong GenerateStaticObjectID(int x, int z, int index) => make(TerrainIDType.StaticObject, getID(x, z, index));

    public static ulong GenerateMassesID(int x, int z, int index) => make(TerrainIDType.Masses, getID(x, z, index));

    public static ulong GenerateWaterID(int x, int z, int index) => make(TerrainIDType.Water, getID(x, z, index));

    public static ulong GenerateMovableObjectID(int x, int z, int index) => make(TerrainIDType.MovableObject, getID(x, z, index));

    public static ulong GenerateHouseObjectID(int x, int z, int index) => make(TerrainIDType.House, getID(x, z, index));

    public static ulong GenerateReflectObjectID(int x, int z, int index) => make(TerrainIDType.Reflect, getID(x, z, index));

    public static ulong GenerateHouseStaticObjectID(int x, int z, int index, bool isDetail) =>
        make(TerrainIDType.HouseStatic, getID(x, z, index, isDetail));

    /// <summary>
    /// Covers the four cell levels only; another kind gives 0, which ParseIDType reads as None.
    /// </summary>
    public static ulong GenerateID(TerrainIDType type, int x, int z) => type switch
    {
        TerrainIDType.Block => GenerateBlockID(x, z),
        TerrainIDType.Tile => GenerateTileID(x, z),
        TerrainIDType.Page => GeneratePageID(x, z),
        TerrainIDType.Scene => GenerateSceneID(x, z),
        _ => 0,
    };

    public static bool IsBlockID(ulong id) => (id & s_aIDBases[(int)TerrainIDType.Block]) != 0;

    public static bool IsTileID(ulong id) => (id & s_aIDBases[(int)TerrainIDType.Tile]) != 0;

    public static bool IsPageID(ulong id) => (id & s_aIDBases[(int)TerrainIDType.Page]) != 0;

    public static bool IsSceneID(ulong id) => (id & s_aIDBases[(int)TerrainIDType.Scene]) != 0;

    public static bool IsHoudiniID(ulong id) => (id & s_aIDBases[(int)TerrainIDType.Houdini]) != 0;

    public static void ParseBlockXZ(ulong id, out int x, out int z) => parseKind(id, TerrainIDType.Block, out x, out z);

    public static void ParseTileXZ(ulong id, out int x, out int z) => parseKind(id, TerrainIDType.Tile, out x, out z);

    public static void ParsePageXZ(ulong id, out int x, out int z) => parseKind(id, TerrainIDType.Page, out x, out z);

    public static void ParseSceneXZ(ulong id, out int x, out int z) => parseKind(id, TerrainIDType.Scene, out x, out z);

    public static void ParseHoudiniXZ(ulong id, out int x, out int z) => parseKind(id, TerrainIDType.Houdini, out x, out z);

    public static TerrainIDType ParseIDType(ulong id)
    {
        // The whole upper half is compared, not single bits, so a movable object's two-bit base
        // does not match masses or water.
        var high = id & ~0xFFFF_FFFFUL;
        // HouseStatic ends the range, so a kind added after it is found only when this bound moves
        // too.
        for (var t = (int)TerrainIDType.Block; t <= (int)TerrainIDType.HouseStatic; t++)
        {
            if (s_aIDBases[t] == high)
                return (TerrainIDType)t;
        }
        return TerrainIDType.None;
    }

    public static void ParseXZ(ulong id, out TerrainIDType type, out int x, out int z)
    {
        type = ParseIDType(id);
        if (type == TerrainIDType.None)
        {
            x = 0;
            z = 0;
            return;
        }
        parseKind(id, type, out x, out z);
    }

    private static void parseKind(ulong id, TerrainIDType type, out int x, out int z) =>
        parseXZ(unchecked((int)(uint)(id - s_aIDBases[(int)type])), out x, out z);

    private static ulong make(TerrainIDType type, ulong local) => unchecked(s_aIDBases[(int)type] + local);

    /// <summary>
    /// Sign extension turns -1 into 64 set bits, so adding it to a base gives the base minus one;
    /// parseKind subtracts the base, keeps the low 32 bits and gets -1 again.
    /// </summary>
    private static ulong widen(int local) => unchecked((ulong)(long)local);
}
