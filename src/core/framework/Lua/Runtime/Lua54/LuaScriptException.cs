namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>A Lua chunk failed to load or raised an error.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException()
    {
    }

    public LuaScriptException(string message)
        : base(message)
    {
    }

    public LuaScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
