namespace Quillmoor.LuaModule.Runtime.Interfaces;

/// <summary>An embedded Lua runtime as the shell sees it. Main thread only.</summary>
public interface ILuaEnvironment
{
    /// <summary>The global table.</summary>
    ILuaTable Global { get; }

    /// <summary>Runs a chunk under a chunk name and returns the chunk's results.</summary>
    object?[] DoString(string chunk, string chunkName = "chunk");

    object?[] DoString(byte[] chunk, string chunkName = "chunk");

    /// <summary>A little housekeeping: an incremental collection step.</summary>
    void Tick();

    /// <summary>A full garbage collection.</summary>
    void GC();

    ILuaTable NewTable();
}
