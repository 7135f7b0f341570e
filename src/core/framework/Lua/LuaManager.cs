using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.Framework.Lua;

/// <summary>
/// The script-bridge module: ticks the game's script plugin every <see cref="GCInterval"/> seconds of game time.
/// Game time stops with the time scale, so a paused game does not tick.
/// </summary>
public class LuaManager : FrameworkModule
{
    private static float s_gcInterval = 10f;
    private ILuaPlugin? luaPlugin;
    // Summed in double: 625 frames of 0.016 s must make the 10 s, which a float sum falls just short of.
    private double gcTime;

    /// <summary>Seconds of game time between two ticks, shared by every instance.</summary>
    public static float GCInterval => s_gcInterval;

    public ILuaPlugin? LuaPlugin => luaPlugin;

    public void SetLuaPlugin(ILuaPlugin plugin) => luaPlugin = plugin;

    public static void SetGCInterval(float interval) => s_gcInterval = interval;

    public override void Update(float elapseTime, float realElapseTime)
    {
        if (luaPlugin is null)
            return;
        gcTime += elapseTime;
        if (gcTime >= s_gcInterval)
        {
            luaPlugin.Tick();
            gcTime = 0;
        }
    }
}
