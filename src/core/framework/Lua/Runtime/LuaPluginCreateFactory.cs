using Engine;
using Quillmoor.Framework;
using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.LuaModule.Runtime;

/// <summary>Creates the game's script plugin by type name.</summary>
public static class LuaPluginCreateFactory
{
    /// <summary>The plugin of that full type name from the main game code module, created and initialised.</summary>
    public static ILuaPlugin Create(string typeFullName) => Create(typeFullName, GameLauncher.DefaultMainModuleName);

    /// <summary>The same, looking in the named code module.</summary>
    public static ILuaPlugin Create(string typeFullName, string moduleName)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ArgumentNullException.ThrowIfNull(moduleName);
        var module = TypeLookup.FindAssembly(moduleName);
        var type = module?.GetTypes().FirstOrDefault(t => t.FullName == typeFullName);
        if (type is null)
            throw new TypeLoadException($"The lua plugin type {typeFullName} is not in the code module {moduleName}.");
        var plugin = (ILuaPlugin)Activator.CreateInstance(type)!;
        plugin.OnInit();
        return plugin;
    }
}
