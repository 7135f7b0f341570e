namespace ZK_Terrain;

/// <summary>
/// The elements a scene handed over as loaded, which a position change walks again: appended without a duplicate
/// check, and an entry that is gone or no longer loaded is dropped when met.
/// </summary>
public abstract class TerrainLoadedObjects<T> where T : TerrainLoaderState
{
    protected readonly List<T> list = new();

    /// <summary>Walks the list from its last entry to its first, dropping what is no longer loaded.</summary>
    protected void refresh(Action<T> loaded)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e is null || e.state != TerrainStateType.Loaded)
            {
                list.RemoveAt(i);
                continue;
            }
            loaded(e);
        }
    }
}
