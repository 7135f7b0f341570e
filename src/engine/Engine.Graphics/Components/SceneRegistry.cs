namespace Engine.Graphics;

/// <summary>
/// Enabled components of one kind in the running world, in enable order. A new engine loop makes a new world; the
/// list then starts empty instead of keeping the old world's objects.
/// </summary>
internal sealed class SceneRegistry<T> where T : Component
{
    private readonly List<T> _items = new();
    private object? _world;

    public List<T> Items
    {
        get
        {
            Sync();
            return _items;
        }
    }

    public void Add(T item)
    {
        Sync();
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item)
    {
        Sync();
        _items.Remove(item);
    }

    private void Sync()
    {
        var world = World.Current;
        if (ReferenceEquals(_world, world))
            return;
        _items.Clear();
        _world = world;
    }
}
