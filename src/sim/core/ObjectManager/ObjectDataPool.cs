/*
 * Keeps idle objects of one type on a last-in, first-out stack, beside the counters that ObjectMgr
 * posts as it rents and takes back.
 */
using Corvid.Utility.ObjectPool;

namespace Corvid.ObjectManager;

/// <summary>Idle objects of one registered type.</summary>
public class ObjectDataPool
{
    public const int DefaultMaxSize = 50;

    private readonly Stack<ObjectBase> m_objects = new();

    /// <summary>
    /// Push does not check this cap: ObjectMgr.FreeObject compares it with Count first. Lowering it
    /// drops no object already held.
    /// </summary>
    public int MaxSize { get; set; } = DefaultMaxSize;

    public int Count => m_objects.Count;

    public ObjectPoolStats Stats { get; } = new();

    internal bool TryPop(out ObjectBase? obj) => m_objects.TryPop(out obj);

    internal void Push(ObjectBase obj) => m_objects.Push(obj);

    public void PrintStats()
    {
        DLog.Log($"ObjectPool stats for type {typeof(ObjectBase).FullName} (object cap {MaxSize}):");
        DLog.Log($"Allocations: {Stats.Allocations}");
        DLog.Log($"Object RentOps: {Stats.RentOps}");
        DLog.Log($"Object ReturnOps: {Stats.ReturnOps}");
        DLog.Log($"Numer of stack increases: {Stats.NumStackIncreases}");
        DLog.Log($"Stack depth: {Stats.MaxStackDepth}");
    }
}
