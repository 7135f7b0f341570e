namespace Quillmoor.LuaModule.Runtime.Interfaces;

/// <summary>A Lua table. Keys are texts or numbers; reads go through the table's metatable as in Lua.</summary>
public interface ILuaTable
{
    /// <summary>The entry as a table, or none when it is missing or not a table.</summary>
    ILuaTable? GetTable(object key);

    bool GetTable(object key, out ILuaTable? value);

    /// <summary>The entry as a function (callable as a method of this table), or none.</summary>
    ILuaFunction? GetFunction(object key);

    bool GetFunction(object key, out ILuaFunction? value);

    /// <summary>The entry converted to a C# value: none, bool, long, double, text, table, function or a C# object.</summary>
    object? GetVal(object key);

    /// <summary>False when the entry is nil.</summary>
    bool GetVal(object key, out object? value);

    object[] GetAllKeys();

    void SetVal(object key, object? value);

    void SetMetaTable(ILuaTable metaTable);
}
