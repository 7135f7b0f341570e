using System.Collections.Concurrent;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>A small pool that may be shared by several threads; it makes an item when none is idle.</summary>
public sealed class ObjectPools<T>
{
    private readonly ConcurrentBag<T> _objects = [];
    private readonly Func<T> _objectGenerator;

    public ObjectPools(Func<T> objectGenerator)
    {
        _objectGenerator = objectGenerator ?? throw new ArgumentNullException(nameof(objectGenerator), "need a objectGenerator");
    }

    public T GetObject() => _objects.TryTake(out T? item) ? item : _objectGenerator();

    /// <summary>Adds the item as idle, without reset or limit.</summary>
    public void PutObject(T item) => _objects.Add(item);
}
