/*
 * Wraps a Lua function as a registry slot number that the owning environment calls through. Call
 * passes the arguments alone, while InstCall also passes the source table as self.
 */
using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>A Lua function held from C#, remembering the table it was read from for method calls.</summary>
public sealed class LuaFunctionRef : ILuaFunction, IDisposable
{
    private readonly LuaTableRef? _self;
    private int _released;

    internal LuaFunctionRef(LuaEnvironment owner, int reference, LuaTableRef? self)
    {
        Owner = owner;
        Reference = reference;
        _self = self;
    }

    ~LuaFunctionRef() => Release();

    internal LuaEnvironment Owner { get; }

    internal int Reference { get; }

    /// <summary>
    /// A bare null passed for args arrives as a null array, so it is turned into one null argument.
    /// </summary>
    public object?[] Call(params object?[] args) => Owner.Call(Reference, null, false, args ?? [null]);

    public object?[] InstCall(params object?[] args)
    {
        if (_self is null)
            throw new InvalidOperationException("This function was not read from a table, so it has no table to be called on.");
        return Owner.Call(Reference, _self, true, args ?? [null]);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        // The exchange lets Dispose and the finalizer both come here, yet queues the slot once.
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Owner.QueueRelease(Reference);
    }
}
