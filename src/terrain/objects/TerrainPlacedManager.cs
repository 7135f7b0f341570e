namespace ZK_Terrain;

/// <summary>
/// What every placed kind's manager keeps: the preloaded and the loaded elements, each an ordered list beside a map
/// by id, and the pool the elements come from and go back to. A kind's manager adds its roots, its show flag and
/// the names its callers use.
/// </summary>
public abstract class TerrainPlacedManager<T> where T : TerrainPlacedElement<T>, new()
{
    protected readonly TerrainElementRegistry<T> loaded = new();
    protected readonly TerrainElementRegistry<T> preloaded = new();

    /// <summary>Scratch list of the teardown.</summary>
    protected readonly List<T> listTemp = new();

    /// <summary>
    /// The loaded element under the id (<paramref name="reused"/> told), else a pooled element bound by
    /// <paramref name="init"/>; the preloaded registry is not consulted.
    /// </summary>
    protected T take(ulong id, Action<T> init, Action<T>? reused = null)
    {
        if (loaded.Get(id) is { } e)
        {
            reused?.Invoke(e);
            return e;
        }
        e = TerrainElementPool<T>.Get();
        init(e);
        return e;
    }

    public void InsertPreloaded(T e) => preloaded.Insert(e.GetID(), e);

    public void RemovePreloaded(T e) => preloaded.Remove(e.GetID(), e);

    public void InsertLoaded(T e) => loaded.Insert(e.GetID(), e);

    public void RemoveLoaded(T e) => loaded.Remove(e.GetID(), e);

    public T? GetLoaded(ulong id) => loaded.Get(id);

    /// <summary>Leaves both registries and goes back to the pool, reset.</summary>
    public void Remove(T e)
    {
        loaded.Remove(e.GetID(), e);
        preloaded.Remove(e.GetID(), e);
        TerrainElementPool<T>.Back(e);
    }

    /// <summary>The kind's show switch: every loaded element shown or hidden at once.</summary>
    protected void showLoaded(bool show)
    {
        foreach (var e in loaded.list)
            e.SetSelfIsShow(show);
    }

    public void Clear()
    {
        loaded.Clear();
        preloaded.Clear();
        listTemp.Clear();
    }

    /// <summary>Every loaded, then every preloaded element unloads once; then both registries are empty.</summary>
    protected void unloadAll()
    {
        listTemp.Clear();
        listTemp.AddRange(loaded.list);
        listTemp.AddRange(preloaded.list);
        foreach (var e in listTemp.ToArray())
            e.Unload();
        Clear();
    }
}
