/*
 * Maps integer world positions to square cells, so that objects and clients near each other can be
 * found by cell index. The constructor fixes the cell size, the counts and the last valid position
 * on each axis; these do not change afterwards. Lookups by position check the bounds and then go
 * through GetOrCreate, which fills empty slots, so a cell stays the same instance once made. Block
 * lookups start from the position's cell and clamp the index range to the grid.
 */
using Corvid;
using Corvid.Utility;

namespace CorvidGameplay.Locality;

/// <summary>A grid of square cells over the terrain; cells are created on first use.</summary>
public sealed class LocalityGrid
{
    private readonly int m_cellCountX;
    private readonly int m_cellCountY;
    private readonly int m_extentX;
    private readonly int m_extentY;
    private readonly int m_maxIndexX;
    private readonly int m_maxIndexY;
    private readonly int m_cellSize;
    private readonly LocalityGridCell?[][] m_grid;

    public LocalityGrid(int terrainXExtent, int terrainYExtent, int cellSize)
    {
        int size = cellSize;
        if (size <= 0)
        {
            // A size of 0 or less is replaced before any division uses it.
            DLog.LogError("LocalityGrid: Cell size must be greater than 0.  Setting to the default value of 1.");
            size = 1;
        }

        m_cellSize = size;
        // Rounding up gives a partly covered strip at the border its own cell: an extent of 100
        // with size 30 yields 4 cells.
        m_cellCountX = DivideToCeiling(terrainXExtent, size);
        m_cellCountY = DivideToCeiling(terrainYExtent, size);
        if (m_cellCountX <= 0)
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Grid x axis error.  Terrain x extent of {terrainXExtent} and cell size {cellSize} yields a cell count of {m_cellCountX}.  Cell count must be greater than 0.  Setting x cell count to 1."));
            m_cellCountX = 1;
        }

        if (m_cellCountY <= 0)
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Grid width error.  Terrain y extent of {terrainYExtent} and cell size {cellSize} yields a cell count of {m_cellCountY}.  Cell count must be greater than 0.  Setting y cell count to 1."));
            m_cellCountY = 1;
        }

        m_maxIndexX = m_cellCountX - 1;
        m_maxIndexY = m_cellCountY - 1;
        // Last valid position, inclusive, measured on whole cells and not on the terrain: 4 cells
        // of 30 give 119 even if the terrain ends at 100.
        m_extentX = m_cellCountX * m_cellSize - 1;
        m_extentY = m_cellCountY * m_cellSize - 1;
        m_grid = new LocalityGridCell?[m_cellCountX][];
        for (int x = 0; x < m_cellCountX; x++)
        {
            m_grid[x] = new LocalityGridCell?[m_cellCountY];
        }
    }

    public int CellSize => m_cellSize;

    public int CellCountX => m_cellCountX;

    public int CellCountY => m_cellCountY;

    public int ExtentX => m_extentX;

    public int ExtentY => m_extentY;

    /// <summary>(value + divisor − 1) / divisor; 0 for a divisor of 0.</summary>
    public static int DivideToCeiling(int value, int divisor) => divisor == 0 ? 0 : (value + divisor - 1) / divisor;

    /// <summary>The cell holding the position, created when first asked for; none (logged) outside the grid.</summary>
    public LocalityGridCell? GetGridCell(int x, int y)
    {
        // The check must come before the division, which truncates toward zero: with size 30,
        // position -1 would otherwise land in cell 0.
        if (x < 0 || x > m_extentX)
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Attempt to get grid cell with x value {x} outside of extents [0,{m_extentX}].  Returning null"));
            return null;
        }

        if (y < 0 || y > m_extentY)
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Attempt to get grid cell with y value {y} outside of extents [0,{m_extentY}].  Returning grid null"));
            return null;
        }

        return GetOrCreate(x / m_cellSize, y / m_cellSize);
    }

    /// <summary>Adds the square of cells within <paramref name="extents"/> cells of the position's cell, cut at the border.</summary>
    public void GetCellBlock(int x, int y, int extents, HashSet<LocalityGridCell> block)
    {
        // An origin outside the grid leaves the block as it was.
        LocalityGridCell? origin = GetGridCell(x, y);
        if (origin is null)
        {
            DLog.Log(Text.Invariant($"LocalityGrid.RemoveClientFromBlock: Unable to get cell block at origin {x},{y}.  Invalid location."));
            return;
        }

        // With 4 cells, origin index 1 and extents 3, the range -2 to 4 becomes 0 to 3.
        int minX = MathUtil.Clamp(origin.XIndex - extents, 0, m_maxIndexX);
        int maxX = MathUtil.Clamp(origin.XIndex + extents, 0, m_maxIndexX);
        int minY = MathUtil.Clamp(origin.YIndex - extents, 0, m_maxIndexY);
        int maxY = MathUtil.Clamp(origin.YIndex + extents, 0, m_maxIndexY);
        for (int ix = minX; ix <= maxX; ix++)
        {
            for (int iy = minY; iy <= maxY; iy++)
            {
                // Adds to whatever the set already holds, so the caller clears it first if it
                // wants this block alone.
                block.Add(GetOrCreate(ix, iy));
            }
        }
    }

    /// <summary>The number of cells a distance in world units covers, rounded up.</summary>
    public int GetCellSpan(int distance) => (distance + m_cellSize - 1) / m_cellSize;

    /// <summary>
    /// No bounds check here: the result can lie outside the grid and is meant for comparing
    /// distances in cells.
    /// </summary>
    public int Pos2Index(int pos) => pos / m_cellSize;

    /// <summary>
    /// Hands out the live array, where cells not yet asked for are null.
    /// </summary>
    public LocalityGridCell?[][] GetGridRaw() => m_grid;

    /// <summary>
    /// Both indices must already be within the grid.
    /// </summary>
    private LocalityGridCell GetOrCreate(int ix, int iy) => m_grid[ix][iy] ??= new LocalityGridCell(ix, iy);
}
