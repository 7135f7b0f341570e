using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.LuaModule.Runtime;

/// <summary>The static access point to the one Lua environment the game installs.</summary>
public static class LuaAccessManager
{
    private static ILuaEnvironment? s_mEnv;
    private static bool mInitialized;

    public static ILuaEnvironment? Environment => s_mEnv;

    /// <summary>The first call stores the environment; later calls keep it.</summary>
    public static void Init(ILuaEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (mInitialized)
            return;
        s_mEnv = env;
        mInitialized = true;
    }

    public static ILuaTable NewLuaTable() => Env("NewLuaTable").NewTable();

    public static ILuaTable GetGlobal() => Env("GetGlobal").Global;

    public static ILuaTable? GetGlobalTable(string name) =>
        Env("func name : GetGlobalTable argument name : " + name + " .").Global.GetTable(name);

    public static ILuaFunction? GetGlobalFunction(string name) =>
        Env("func name : GetGlobalFunction argument name : " + name + " .").Global.GetFunction(name);

    // Callers have always caught this by type, so it stays a null-reference error.
#pragma warning disable CA2201
    private static ILuaEnvironment Env(string functionName) =>
        s_mEnv ?? throw new NullReferenceException("The current lua environment is null ,current function name is \"" + functionName + "\" .");
#pragma warning restore CA2201

    internal static void ResetForTests()
    {
        s_mEnv = null;
        mInitialized = false;
    }
}
