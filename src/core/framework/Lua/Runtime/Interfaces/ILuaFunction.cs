namespace Quillmoor.LuaModule.Runtime.Interfaces;

public interface ILuaFunction
{
    object?[] Call(params object?[] args);

    /// <summary>Calls the function as a method of the table it was read from (that table is passed first, as self).</summary>
    object?[] InstCall(params object?[] args);
}
