/*
 * Loads and calls Lua code through one native state, converting values with Push and ToValue.
 * Tables and functions handed to C# are anchored in the Lua registry and known by integer
 * references; released references wait in a queue until Tick or GC frees them. DoString and Call
 * put a function and its arguments on the stack and hand over to CallLoaded, which runs it,
 * collects the results and restores the stack height. After Dispose has closed the state, running
 * or creating anything throws.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Quillmoor.LuaModule.Runtime.Interfaces;
using KLua = KeraLua.Lua;
using LuaGC = KeraLua.LuaGC;
using LuaRegistry = KeraLua.LuaRegistry;
using LuaStatus = KeraLua.LuaStatus;
using LuaType = KeraLua.LuaType;
using NativeFunction = KeraLua.LuaFunction;

namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>
/// A Lua 5.4 state behind the shell's script interfaces. Every Lua operation that can raise runs protected, so a
/// script error becomes a <see cref="LuaScriptException"/> instead of unwinding native frames; C# callbacks report
/// their errors to a small Lua wrapper that raises them on the Lua side for the same reason. C# objects travel into
/// Lua as userdata handles and come back as the same objects. Main thread only.
/// </summary>
public sealed class LuaEnvironment : ILuaEnvironment, IDisposable
{
    private const string ObjectMeta = "quillmoor.clrobject";

    /// <summary>
    /// The wrapper expects true plus results, or false plus a message, from the C# dispatcher; it
    /// strips the flag or raises the message. The get and set helpers exist so that table access,
    /// which may run metamethods, can go through PCall.
    /// </summary>
    private const string Helpers = """
        local wrap = function(f)
          return function(...)
            return (function(ok, ...)
              if not ok then error((...), 2) end
              return ...
            end)(f(...))
          end
        end
        local get = function(t, k) return t[k] end
        local set = function(t, k, v) t[k] = v end
        return wrap, get, set, debug and debug.traceback
        """;

    private readonly KLua _lua;
    private readonly Dictionary<int, object> _objects = new();
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    /// <summary>
    /// Both delegates are kept in fields because native code holds only their function pointers;
    /// without a managed reference they could be collected while Lua can still call them.
    /// </summary>
    private readonly NativeFunction _gc;
    private readonly NativeFunction _dispatch;
    private readonly Dictionary<int, LuaCallback> _callbacks = new();
    private readonly int _wrapRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _tracebackRef;
    private readonly LuaTableRef _global;
    /// <summary>
    /// Object handles and callbacks draw from this one counter but live in separate dictionaries: a
    /// callback created first gets 1, an object pushed next gets 2.
    /// </summary>
    private int _nextObject = 1;
    private bool _disposed;

    public LuaEnvironment()
    {
        _lua = new KLua(openLibs: true);
        // Lua strings are UTF-8 bytes; the runtime's default text encoding would turn every non-ASCII character
        // (every Chinese text) into '?' in both directions.
        _lua.Encoding = System.Text.Encoding.UTF8;
        _gc = CollectObject;
        _dispatch = DispatchCallback;
        _lua.NewMetaTable(ObjectMeta);
        _lua.PushCFunction(_gc);
        _lua.SetField(-2, "__gc");
        _lua.Pop(1);
        if (_lua.LoadString(Helpers, "=helpers") != LuaStatus.OK || _lua.PCall(0, 4, 0) != LuaStatus.OK)
            throw new LuaScriptException("The script helpers failed to load: " + _lua.ToString(-1));
        // Ref pops the top value, so the four results are taken in reverse of the helpers' return
        // order. Changing that order means changing these lines too.
        _tracebackRef = _lua.Ref(LuaRegistry.Index);
        _setRef = _lua.Ref(LuaRegistry.Index);
        _getRef = _lua.Ref(LuaRegistry.Index);
        _wrapRef = _lua.Ref(LuaRegistry.Index);
        _lua.PushGlobalTable();
        _global = new LuaTableRef(this, _lua.Ref(LuaRegistry.Index));
    }

    public ILuaTable Global => _global;

    internal KLua State => _lua;

    /// <summary>Number of C# objects Lua still holds handles to.</summary>
    public int LiveObjectCount => _objects.Count;

    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        var top = _lua.GetTop();
        // Loading only compiles: it leaves either the chunk as a function or an error message
        // above top, and nothing has run yet.
        if (_lua.LoadString(chunk, chunkName) != LuaStatus.OK)
            throw TakeError(top, chunkName);
        return CallLoaded(top, 0, chunkName);
    }

    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        var top = _lua.GetTop();
        if (_lua.LoadBuffer(chunk, chunkName) != LuaStatus.OK)
            throw TakeError(top, chunkName);
        return CallLoaded(top, 0, chunkName);
    }

    public void Tick()
    {
        ThrowIfDisposed();
        // References are freed before collecting, so that values only C# was holding become
        // garbage in time for this pass.
        ReleaseRefs();
        _lua.GarbageCollector(LuaGC.Step, 0);
    }

    public void GC()
    {
        ThrowIfDisposed();
        ReleaseRefs();
        _lua.GarbageCollector(LuaGC.Collect, 0);
    }

    public ILuaTable NewTable()
    {
        ThrowIfDisposed();
        _lua.NewTable();
        // Ref pops the new table and stores it in the registry, which keeps it alive until the
        // reference is freed.
        return new LuaTableRef(this, _lua.Ref(LuaRegistry.Index));
    }

    /// <summary>A Lua function that calls back into C#; an exception thrown there becomes a Lua error.</summary>
    public ILuaFunction CreateFunction(LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfDisposed();
        var id = _nextObject++;
        _callbacks[id] = callback;
        _lua.RawGetInteger(LuaRegistry.Index, _wrapRef);
        // The id becomes the closure's upvalue, so one shared dispatcher can tell which callback
        // Lua has called. The helper then wraps that closure.
        _lua.PushInteger(id);
        _lua.PushCClosure(_dispatch, 1);
        if (_lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw TakeError(_lua.GetTop() - 1, "wrap");
        return new LuaFunctionRef(this, _lua.Ref(LuaRegistry.Index), null);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // The flag is set first, and the dictionaries are cleared only after Close, because
        // closing runs the remaining finalizers, which can still reach CollectObject or a
        // callback.
        _disposed = true;
        _lua.Close();
        _objects.Clear();
        _callbacks.Clear();
    }

    // ---- used by the references -------------------------------------------------------------------------------

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Only queues the number and does not touch the Lua state; the concurrent queue allows this
    /// from a thread other than the one driving Lua.
    /// </summary>
    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    internal void PushRef(int reference) => _lua.RawGetInteger(LuaRegistry.Index, reference);

    /// <summary>table[key] through metamethods, protected; leaves the value on the stack.</summary>
    internal void PushIndexed(int tableRef, object key)
    {
        var top = _lua.GetTop();
        _lua.RawGetInteger(LuaRegistry.Index, _getRef);
        PushRef(tableRef);
        Push(key);
        if (_lua.PCall(2, 1, 0) != LuaStatus.OK)
            throw TakeError(top, "index");
    }

    /// <summary>
    /// A null value is pushed as nil, which removes the entry unless a metamethod handles the
    /// assignment. A null key makes Lua raise an error, which arrives here as an exception.
    /// </summary>
    internal void SetIndexed(int tableRef, object key, object? value)
    {
        var top = _lua.GetTop();
        _lua.RawGetInteger(LuaRegistry.Index, _setRef);
        PushRef(tableRef);
        Push(key);
        Push(value);
        if (_lua.PCall(3, 0, 0) != LuaStatus.OK)
            throw TakeError(top, "newindex");
    }

    internal object[] Keys(int tableRef)
    {
        var keys = new List<object>();
        PushRef(tableRef);
        _lua.PushNil();
        // Next replaces the key on top with the following key and its value, ignoring metamethods.
        // Only the value is popped afterwards, since the key is needed to continue; after the last
        // key Next has popped it, leaving just the table.
        while (_lua.Next(-2))
        {
            // Numeric keys are read as numbers, not text: a text conversion in place would change
            // the key on the stack and confuse Next. Keys without a C# counterpart are left out.
            var k = ToValue(-2);
            if (k is not null)
                keys.Add(k);
            _lua.Pop(1);
        }
        _lua.Pop(1);
        return keys.ToArray();
    }

    internal void SetMetaTable(int tableRef, int metaRef)
    {
        PushRef(tableRef);
        PushRef(metaRef);
        // Sets the metatable directly, so a __metatable field does not block it as it would block
        // setmetatable in a script.
        _lua.SetMetaTable(-2);
        _lua.Pop(1);
    }

    internal object?[] Call(int functionRef, object? self, bool withSelf, object?[] args)
    {
        ThrowIfDisposed();
        var top = _lua.GetTop();
        PushRef(functionRef);
        // A separate flag is needed because self may be null and must then still be passed, as
        // nil. With self and two arguments the count is 3.
        if (withSelf)
            Push(self);
        foreach (var a in args)
            Push(a);
        return CallLoaded(top, args.Length + (withSelf ? 1 : 0), "call");
    }

    /// <summary>Converts the value at the index; tables and functions become references held by C#.</summary>
    internal object? ToValue(int index) => ToValue(_lua, index);

    /// <summary>
    /// The state is a parameter because a callback may be called from a coroutine, whose arguments
    /// lie on its own stack. The registry is common to both, so references made here work from the
    /// main state.
    /// </summary>
    private object? ToValue(KLua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.Boolean:
                return l.ToBoolean(index);
            case LuaType.Number:
                // Lua's integer and float subtypes stay apart: 3 comes back as a long, 3.0 as a
                // double.
                return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String:
                return l.ToString(index, false);
            case LuaType.Table:
                // Ref consumes the top value, so a copy is given to it and the stack keeps its
                // height, as the loops in CallLoaded and Keys require.
                l.PushCopy(index);
                return new LuaTableRef(this, l.Ref(LuaRegistry.Index));
            case LuaType.Function:
                l.PushCopy(index);
                return new LuaFunctionRef(this, l.Ref(LuaRegistry.Index), null);
            case LuaType.UserData:
                // Userdata without this class's metatable gives null, so its memory is not misread
                // as an object id.
                var block = l.TestUserData(index, ObjectMeta);
                return block == IntPtr.Zero ? null : _objects.GetValueOrDefault(Marshal.ReadInt32(block));
            default:
                return null;
        }
    }

    internal void Push(object? value) => Push(_lua, value);

    private void Push(KLua l, object? value)
    {
        switch (value)
        {
            case null:
                l.PushNil();
                break;
            case bool b:
                l.PushBoolean(b);
                break;
            case string s:
                l.PushString(s);
                break;
            case byte[] bytes:
                l.PushBuffer(bytes);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                l.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // A ulong may exceed Lua's signed 64-bit integer, so it travels as a double, as does
            // decimal; large values can lose digits.
            case float or double or decimal or ulong:
                l.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case LuaTableRef t when ReferenceEquals(t.Owner, this):
                l.RawGetInteger(LuaRegistry.Index, t.Reference);
                break;
            case LuaFunctionRef f when ReferenceEquals(f.Owner, this):
                l.RawGetInteger(LuaRegistry.Index, f.Reference);
                break;
            case LuaTableRef or LuaFunctionRef:
                throw new ArgumentException("A table or function of another Lua environment cannot be passed here.", nameof(value));
            default:
                // Each push makes a new handle, so one object pushed twice counts twice in
                // LiveObjectCount. The userdata holds just the id, and its metatable both
                // identifies it and triggers the removal on collection.
                var id = _nextObject++;
                _objects[id] = value;
                var block = l.NewUserData(sizeof(int));
                Marshal.WriteInt32(block, id);
                l.SetMetaTable(ObjectMeta);
                break;
        }
    }

    private object?[] CallLoaded(int top, int argCount, string what)
    {
        // The message handler sits below the function so that errors carry a traceback.
        var handler = 0;
        // A nil traceback gives a reference that is not positive; the call then runs without a
        // handler.
        if (_tracebackRef > 0)
        {
            PushRef(_tracebackRef);
            if (_lua.IsFunction(-1))
            {
                _lua.Insert(top + 1);
                handler = top + 1;
            }
            else
            {
                _lua.Pop(1);
            }
        }
        var status = _lua.PCall(argCount, -1, handler);
        if (status != LuaStatus.OK)
            throw TakeError(top, what);
        // With top 3 and two arguments, the handler moves to 4 and the function to 5. The call
        // removes function and arguments but not the handler, so results start at 5; two results
        // end at 6, and 6 - 5 + 1 = 2.
        var first = handler == 0 ? top + 1 : top + 2;
        var results = new object?[_lua.GetTop() - first + 1];
        for (var i = 0; i < results.Length; i++)
            results[i] = ToValue(first + i);
        _lua.SetTop(top);
        return results;
    }

    private LuaScriptException TakeError(int top, string what)
    {
        // The message must be read before the stack is cut back. An error object such as a table
        // has no text and gets the fixed one.
        var message = _lua.ToString(-1, false) ?? "(error object is not a string)";
        _lua.SetTop(top);
        return new LuaScriptException($"Lua error in {what}: {message}");
    }

    private void ReleaseRefs()
    {
        while (_releasedRefs.TryDequeue(out var r))
            _lua.Unref(LuaRegistry.Index, r);
    }

    /// <summary>
    /// Runs as __gc of a handle and drops the dictionary entry, which would otherwise keep the C#
    /// object alive.
    /// </summary>
    private int CollectObject(IntPtr state)
    {
        var lua = KLua.FromIntPtr(state);
        var block = lua.ToUserData(1);
        if (block != IntPtr.Zero)
            _objects.Remove(Marshal.ReadInt32(block));
        return 0;
    }

    // Returns (true, results...) or (false, message); the Lua wrapper raises the message, so no Lua error ever
    // unwinds through these managed frames.
    private int DispatchCallback(IntPtr state)
    {
        var lua = KLua.FromIntPtr(state);
        var id = (int)lua.ToInteger(KLua.UpValueIndex(1));
        try
        {
            var args = new object?[lua.GetTop()];
            for (var i = 0; i < args.Length; i++)
                args[i] = ToValue(lua, i + 1);
            var results = _callbacks[id](args) ?? [];
            lua.PushBoolean(true);
            foreach (var r in results)
                Push(lua, r);
            // The count includes the leading true: two results return 3.
            return results.Length + 1;
        }
        catch (Exception e)
        {
            // Values pushed before the failure may remain below, but returning 2 hands Lua just
            // the top two, the flag and the message.
            lua.PushBoolean(false);
            lua.PushString(e.Message);
            return 2;
        }
    }
}
