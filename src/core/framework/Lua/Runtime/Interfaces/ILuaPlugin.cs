namespace Quillmoor.LuaModule.Runtime.Interfaces;

/// <summary>The game's script plugin that the script-bridge module ticks.</summary>
public interface ILuaPlugin
{
    string Name { get; }

    void OnInit();

    void Tick();

    void OnDispose();
}
