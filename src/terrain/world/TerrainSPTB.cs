/*
 * Stores one X and one Z index for the cell at four levels, block, tile, page and scene, in two
 * arrays that share the same slot order. Update overwrites all four levels together and the
 * getters only read them back. An index of −1 marks a level that has not been set since
 * construction or the last Clear. Position, centre and preload types are public fields that Update
 * leaves alone, so whoever moves the object has to keep them in step.
 */
namespace ZK_Terrain;

/// <summary>The tracked object's grid position: scene, page, tile and block cells, the last position and the load centre.</summary>
public sealed class TerrainSPTB
{
    /// <summary>
    /// These slots must agree with the numeric values of TerrainLoaderLayerType, because the
    /// overloads that take that type cast it straight to an array index.
    /// </summary>
    public static readonly int s_indexBlock = 0;
    public static readonly int s_indexTile = 1;
    public static readonly int s_indexPage = 2;
    public static readonly int s_indexScene = 3;

    public TerrainPreloadType typePreload;
    public TerrainPreloadDetailType typePreloadDetail;
    public readonly int[] aX = new int[4];
    public readonly int[] aZ = new int[4];
    public float posX;
    public float posZ;
    public int centerX;
    public int centerZ;

    /// <summary>
    /// Without this the arrays would start at 0, which reads as a real cell index instead of "not
    /// set".
    /// </summary>
    public TerrainSPTB() => Clear();

    /// <summary>Cell indices back to −1 and preload types to None; position and centre stay.</summary>
    public void Clear()
    {
        for (var i = 0; i < 4; i++)
        {
            aX[i] = -1;
            aZ[i] = -1;
        }
        typePreload = TerrainPreloadType.None;
        typePreloadDetail = TerrainPreloadDetailType.None;
    }

    /// <summary>
    /// Works out nothing itself: the caller passes indices that already belong together, as no
    /// check ties a block to its tile, page or scene.
    /// </summary>
    public void Update(int blockX, int blockZ, int tileX, int tileZ, int pageX, int pageZ, int sceneX, int sceneZ)
    {
        aX[s_indexBlock] = blockX;
        aZ[s_indexBlock] = blockZ;
        aX[s_indexTile] = tileX;
        aZ[s_indexTile] = tileZ;
        aX[s_indexPage] = pageX;
        aZ[s_indexPage] = pageZ;
        aX[s_indexScene] = sceneX;
        aZ[s_indexScene] = sceneZ;
    }

    public int BlockX() => aX[s_indexBlock];
    public int BlockZ() => aZ[s_indexBlock];
    public int TileX() => aX[s_indexTile];
    public int TileZ() => aZ[s_indexTile];
    public int PageX() => aX[s_indexPage];
    public int PageZ() => aZ[s_indexPage];
    public int SceneX() => aX[s_indexScene];
    public int SceneZ() => aZ[s_indexScene];

    public int GetX(TerrainLoaderLayerType type) => aX[(int)type];
    public int GetX(int type) => aX[type];
    public int GetZ(TerrainLoaderLayerType type) => aZ[(int)type];
    public int GetZ(int type) => aZ[type];

    public void GetXZ(TerrainLoaderLayerType type, out int x, out int z) => GetXZ((int)type, out x, out z);

    /// <summary>
    /// Reads both axes from the same slot. A type outside 0 to 3 throws an
    /// IndexOutOfRangeException, and an unset level returns −1 for both.
    /// </summary>
    public void GetXZ(int type, out int x, out int z)
    {
        x = aX[type];
        z = aZ[type];
    }

    public void GetBlockXZ(out int x, out int z) => GetXZ(s_indexBlock, out x, out z);
    public void GetTileXZ(out int x, out int z) => GetXZ(s_indexTile, out x, out z);
    public void GetPageXZ(out int x, out int z) => GetXZ(s_indexPage, out x, out z);
    public void GetSceneXZ(out int x, out int z) => GetXZ(s_indexScene, out x, out z);
}
