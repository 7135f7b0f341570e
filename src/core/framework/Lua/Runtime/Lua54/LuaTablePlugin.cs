using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.LuaModule.Runtime.Lua54;

/// <summary>
/// A script plugin written in Lua: a table whose optional methods OnInit, Tick and OnDispose are called as methods,
/// and whose field Name names it.
/// </summary>
public sealed class LuaTablePlugin : ILuaPlugin
{
    private readonly ILuaTable _table;

    public LuaTablePlugin(ILuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _table = table;
    }

    public string Name => _table.GetVal("Name") as string ?? string.Empty;

    public void OnInit() => _table.GetFunction("OnInit")?.InstCall();

    public void Tick() => _table.GetFunction("Tick")?.InstCall();

    public void OnDispose() => _table.GetFunction("OnDispose")?.InstCall();
}
