using Quillmoor.Core.Collections;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.ResourcePools;

/// <summary>
/// A thread-safe pool: items are handed out last returned first; <c>initialize</c> runs on every item handed out
/// and <c>uninitialize</c> on every item given back, outside the pool's lock.
/// </summary>
public class ResourcePool<T> : ResourcePool where T : class
{
    private static readonly LazyLogger s_mLogger = new("ResourcePool");

    private readonly Func<T> create;
    private readonly Action<T>? initialize;
    private readonly Action<T>? uninitialize;
    private readonly FastStack<T> stack = new();

    // Which items are idle, by reference: a linear search of the stack made returning a large batch quadratic, and
    // value equality refused distinct items that merely compare equal.
    private readonly HashSet<T> idle = new(ReferenceEqualityComparer.Instance);

    public ResourcePool(Func<T> create, Action<T>? initialize = null, Action<T>? uninitialize = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
        this.initialize = initialize;
        this.uninitialize = uninitialize;
        Register(this);
    }

    /// <summary>Idle items in the pool.</summary>
    public int Count
    {
        get
        {
            lock (stack)
                return stack.Count;
        }
    }

    public T Obtain()
    {
        T? item = null;
        if (Enabled)
        {
            lock (stack)
            {
                item = stack.Pop();
                if (item is not null)
                    idle.Remove(item);
            }
        }
        item ??= create();
        initialize?.Invoke(item);
        return item;
    }

    public void Recycle(T? item)
    {
        if (item is null)
        {
            s_mLogger.Value?.Error("ResourcePool.Recycle(item) should not be called with null.");
            return;
        }
        uninitialize?.Invoke(item);
        if (!Enabled)
            return;
        lock (stack)
        {
            if (!idle.Add(item))
            {
                s_mLogger.Value?.Error("Cannot recycle item. Item is already in the resource pool.");
                return;
            }
            stack.Push(item);
        }
    }

    public override void Clear()
    {
        lock (stack)
        {
            stack.Clear();
            idle.Clear();
        }
    }

    public override string ToString() => string.Format("{0} cache count : {1}", GetType().Name, Count);
}
