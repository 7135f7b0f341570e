/*
 * Keeps a static list of pools so that all of them can be emptied in one call. ClearAll first
 * raises ClearingAll and then clears each registered pool, and a change of Enabled goes through
 * it. One lock guards the list and another the event's handlers.
 */
namespace Quillmoor.Core.ResourcePools;

/// <summary>The process-wide list of pools and the pooling switch.</summary>
public abstract class ResourcePool
{
    private static readonly List<ResourcePool> PoolsInternal = new();
    private static readonly object s_eventLock = new();
    private static EventHandler? ClearingAllEvent = static (_, _) => { };
    private static volatile bool enabled = true;

    /// <summary>Switching pooling on or off first empties every pool.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            // Pools are emptied while the old setting still holds; assigning the current value
            // returns earlier and clears nothing.
            ClearAll();
            enabled = value;
        }
    }

    public static event EventHandler ClearingAll
    {
        add
        {
            lock (s_eventLock)
                ClearingAllEvent += value;
        }
        remove
        {
            lock (s_eventLock)
                ClearingAllEvent -= value;
        }
    }

    public static void ClearAll()
    {
        lock (PoolsInternal)
        {
            EventHandler? handlers;
            // Only the copy is taken under the event lock, so handlers run without it, though
            // still under the list lock.
            lock (s_eventLock)
                handlers = ClearingAllEvent;
            handlers?.Invoke(null, EventArgs.Empty);
            foreach (var pool in PoolsInternal)
                pool.Clear();
        }
    }

    public static void Register(ResourcePool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        lock (PoolsInternal)
            PoolsInternal.Add(pool);
    }

    /// <summary>
    /// The list holds a strong reference, so a registered pool stays reachable until it is removed
    /// here.
    /// </summary>
    public static void UnRegister(ResourcePool pool)
    {
        lock (PoolsInternal)
            PoolsInternal.Remove(pool);
    }

    public abstract void Clear();
}
