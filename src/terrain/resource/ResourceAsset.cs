/*
 * Counts the users of one loaded object: AddRef and DelRef only move the count, while Destroy
 * gives up a use and, when none is left, has the manager remove the record and return it to its
 * pool.
 */
using Engine;

namespace ZK_Resource;

/// <summary>One engine object loaded from a terrain bundle, counted by its users.</summary>
public sealed class ResourceAsset : IPooled
{
    public ResourceAssetManager? manager;
    public string name = "";
    public EngineObject? obj;
    public int refCount;
    public ulong frameLoad;
    public ulong frameUnload;

    bool IPooled.IsPooled { get; set; }

    public void AddRef() => refCount++;

    public void DelRef() => refCount--;

    public bool CanRemove() => refCount <= 0;

    public void Clear()
    {
        manager = null;
        name = "";
        obj = null;
        refCount = 0;
        frameLoad = 0;
        frameUnload = 0;
    }

    public void Destroy()
    {
        DelRef();
        if (refCount > 0)
            return;
        // Stamped before DeleteAsset, which logs this frame.
        frameUnload = ResourceManager.s_frameCurrent;
        manager?.DeleteAsset(this);
    }
}
