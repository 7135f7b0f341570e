/*
 * Gives C# access to one Lua table through its registry slot number, with the owning environment
 * doing the stack work. Reads push the indexed value, convert or reference it, and leave the stack
 * as they found it. Functions read here keep this object as their self table, so it stays
 * reachable while they do.
 */
using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>A table held from C#. The Lua side may collect it once this reference is disposed or collected.</summary>
public sealed class LuaTableRef : ILuaTable, IDisposable
{
    private int _released;

    internal LuaTableRef(LuaEnvironment owner, int reference)
    {
        Owner = owner;
        Reference = reference;
    }

    ~LuaTableRef() => Release();

    internal LuaEnvironment Owner { get; }

    internal int Reference { get; }

    public ILuaTable? GetTable(object key) => GetVal(key) as ILuaTable;

    public bool GetTable(object key, out ILuaTable? value)
    {
        value = GetTable(key);
        return value is not null;
    }

    public ILuaFunction? GetFunction(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Owner.ThrowIfDisposed();
        Owner.PushIndexed(Reference, key);
        var state = Owner.State;
        // PushIndexed left the value on top of the stack; anything but a function is popped here
        // and reported as null.
        if (!state.IsFunction(-1))
        {
            state.Pop(1);
            return null;
        }
        // Ref pops the function into a new registry slot, so no Pop follows on this path.
        return new LuaFunctionRef(Owner, state.Ref(KeraLua.LuaRegistry.Index), this);
    }

    public bool GetFunction(object key, out ILuaFunction? value)
    {
        value = GetFunction(key);
        return value is not null;
    }

    public object? GetVal(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Owner.ThrowIfDisposed();
        Owner.PushIndexed(Reference, key);
        var value = Owner.ToValue(-1);
        Owner.State.Pop(1);
        return value;
    }

    public bool GetVal(object key, out object? value)
    {
        // Only null counts as missing: a value of false is a boxed object and still returns true.
        value = GetVal(key);
        return value is not null;
    }

    public object[] GetAllKeys()
    {
        Owner.ThrowIfDisposed();
        return Owner.Keys(Reference);
    }

    public void SetVal(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Owner.ThrowIfDisposed();
        Owner.SetIndexed(Reference, key, value);
    }

    public void SetMetaTable(ILuaTable metaTable)
    {
        ArgumentNullException.ThrowIfNull(metaTable);
        // A slot number has meaning only in its own environment's registry, so a table from
        // another one would name an unrelated value.
        if (metaTable is not LuaTableRef meta || !ReferenceEquals(meta.Owner, Owner))
            throw new ArgumentException("The metatable must be a table of the same Lua environment.", nameof(metaTable));
        Owner.ThrowIfDisposed();
        Owner.SetMetaTable(Reference, meta.Reference);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    // The registry slot is freed on the main thread at the environment's next tick, never from the finalizer.
    private void Release()
    {
        // Whichever of Dispose and the finalizer comes first sees 0 and queues the slot; a second
        // release could free a slot already reused.
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Owner.QueueRelease(Reference);
    }
}
