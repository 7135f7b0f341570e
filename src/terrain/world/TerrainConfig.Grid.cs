/*
 * Edits the size of the world grid and answers questions about it. The Add and Remove methods step
 * a scene count or a texturing-cell count by one, then call Refresh or RefreshHoudiniConfig so
 * that the page, tile and block values follow the scene count. The static lookups turn a level
 * into its cell size or its counts. The Trim methods pull an index back into the grid using the
 * same counts, so those must be up to date first.
 */
namespace ZK_Terrain;

/// <summary>Grid editing, level sizes and index clamping of the world configuration.</summary>
public sealed partial class TerrainConfig
{
    public void AddSceneX()
    {
        countSceneMaxX++;
        Refresh();
    }

    public void AddSceneZ()
    {
        countSceneMaxZ++;
        Refresh();
    }

    public void RemoveSceneX()
    {
        // The last column stays: a count of 1 returns here unchanged, and 2 goes down to 1.
        if (countSceneMaxX - 1 <= 0)
            return;
        countSceneMaxX--;
        Refresh();
    }

    public void RemoveSceneZ()
    {
        if (countSceneMaxZ - 1 <= 0)
            return;
        countSceneMaxZ--;
        Refresh();
    }

    /// <summary>
    /// One more cell adds sizeHoudini / sizeScene scenes along X. The refresh recomputes both scene
    /// counts from the cell counts, replacing what AddSceneX or AddSceneZ had set.
    /// </summary>
    public void AddHoudiniX()
    {
        countHoudiniMaxX++;
        RefreshHoudiniConfig();
    }

    public void AddHoudiniZ()
    {
        countHoudiniMaxZ++;
        RefreshHoudiniConfig();
    }

    public void RemoveHoudiniX()
    {
        if (countHoudiniMaxX - 1 <= 0)
            return;
        countHoudiniMaxX--;
        RefreshHoudiniConfig();
    }

    public void RemoveHoudiniZ()
    {
        if (countHoudiniMaxZ - 1 <= 0)
            return;
        countHoudiniMaxZ--;
        RefreshHoudiniConfig();
    }

    public static float GetSize(TerrainConfig tc, TerrainLoaderLayerType type) => type switch
    {
        TerrainLoaderLayerType.Block => tc.sizeBlock,
        TerrainLoaderLayerType.Tile => tc.sizeTile,
        TerrainLoaderLayerType.Page => tc.sizePage,
        TerrainLoaderLayerType.Scene => tc.sizeScene,
        _ => 0,
    };

    /// <summary>
    /// Side times the root of 2: a side of 64 gives about 90.5. A level outside the four has size 0
    /// and so gives 0.
    /// </summary>
    public static float GetQuadDiagonal(TerrainConfig tc, TerrainLoaderLayerType type)
    {
        var s = GetSize(tc, type);
        return MathF.Sqrt(2 * s * s);
    }

    public static void GetMaxXZ(TerrainConfig tc, TerrainLoaderLayerType type, out int xMax, out int zMax)
    {
        (xMax, zMax) = type switch
        {
            TerrainLoaderLayerType.Block => (tc.countBlockMaxX, tc.countBlockMaxZ),
            TerrainLoaderLayerType.Tile => (tc.countTileMaxX, tc.countTileMaxZ),
            TerrainLoaderLayerType.Page => (tc.countPageMaxX, tc.countPageMaxZ),
            TerrainLoaderLayerType.Scene => (tc.countSceneMaxX, tc.countSceneMaxZ),
            _ => (0, 0),
        };
    }

    /// <summary>
    /// Both ends are inclusive, so a point on a shared edge lies in both scenes: with sizeScene
    /// 512, fX = 512 passes for sceneX 0 and for sceneX 1.
    /// </summary>
    public static bool ContainXZ(TerrainConfig tc, int sceneX, int sceneZ, float fX, float fZ) =>
        sceneX * tc.sizeScene <= fX && fX <= (sceneX + 1) * tc.sizeScene
        && sceneZ * tc.sizeScene <= fZ && fZ <= (sceneZ + 1) * tc.sizeScene;

    public void TrimSceneXZ(int indexX, int indexZ, out int X, out int Z)
    {
        X = Trim(indexX, countSceneMaxX);
        Z = Trim(indexZ, countSceneMaxZ);
    }

    public void TrimPageXZ(int indexX, int indexZ, out int X, out int Z)
    {
        X = Trim(indexX, countPageMaxX);
        Z = Trim(indexZ, countPageMaxZ);
    }

    public void TrimTileXZ(int indexX, int indexZ, out int X, out int Z)
    {
        X = Trim(indexX, countTileMaxX);
        Z = Trim(indexZ, countTileMaxZ);
    }

    public void TrimBlockXZ(int indexX, int indexZ, out int X, out int Z)
    {
        X = Trim(indexX, countBlockMaxX);
        Z = Trim(indexZ, countBlockMaxZ);
    }

    /// <summary>
    /// Clamps each level on its own, so the resulting page, tile and block need not lie inside the
    /// resulting scene.
    /// </summary>
    public void TrimXZ(int indexSceneX, int indexSceneZ, int indexPageX, int indexPageZ, int indexTileX, int indexTileZ,
        int indexBlockX, int indexBlockZ, out int sceneX, out int sceneZ, out int pageX, out int pageZ,
        out int tileX, out int tileZ, out int blockX, out int blockZ)
    {
        TrimSceneXZ(indexSceneX, indexSceneZ, out sceneX, out sceneZ);
        TrimPageXZ(indexPageX, indexPageZ, out pageX, out pageZ);
        TrimTileXZ(indexTileX, indexTileZ, out tileX, out tileZ);
        TrimBlockXZ(indexBlockX, indexBlockZ, out blockX, out blockZ);
    }

    // The lower bound is tested first and the upper last, so with a count of 0 every index of 0 or more gives −1.
    internal static int Trim(int index, int count)
    {
        // With a count of 8, an index of -3 gives 0, 5 stays 5 and 9 gives 7.
        var r = index;
        if (index < 0)
            r = 0;
        if (index > count - 1)
            r = count - 1;
        return r;
    }
}
