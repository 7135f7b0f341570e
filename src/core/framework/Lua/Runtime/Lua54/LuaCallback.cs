namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>A C# function callable from Lua: the Lua arguments in, the results out (none for no results).</summary>
public delegate object?[]? LuaCallback(object?[] args);
