/*
 * Maps each demo name to its scene name and to a delegate that makes the scene known to the
 * engine. Building the table registers nothing; only the chosen entry's delegate runs. Main calls
 * Register once the loop and its host exist, then starts the loop on the scene name it gets back.
 * A null result makes Main return 2 without starting the loop.
 */
using Engine;
using Engine.Graphics.Demo;

namespace App;

/// <summary>Small scenes that show one part of the engine: `--demo NAME` loads one as the first scene.</summary>
public static class Demos
{
    /// <summary>
    /// Keys ignore case, so "Shapes" finds "shapes". The five terrain-dev entries share one scene
    /// name and differ only in the string passed to TerrainDevScene.Register, so the scene name
    /// alone does not tell which was chosen.
    /// </summary>
    private static readonly Dictionary<string, (string Scene, Action Register)> s_demos = new(StringComparer.OrdinalIgnoreCase)
    {
        ["shapes"] = (ShapesDemo.SceneName, () => SceneLoader.RegisterBuiltIn(ShapesDemo.SceneName, ShapesDemo.BuildWithShadows)),
        ["sdk"] = (SdkLoginDemo.SceneName, () => SceneLoader.RegisterBuiltIn(SdkLoginDemo.SceneName, SdkLoginDemo.Build)),
        ["bundle"] = (Engine.Bundles.Demo.BundleDemo.BootSceneName, () => Engine.Bundles.Demo.BundleDemo.Prepare()),
        ["dialog"] = (Engine.UI.Demo.DialogDemo.SceneName, () => SceneLoader.RegisterBuiltIn(Engine.UI.Demo.DialogDemo.SceneName, Engine.UI.Demo.DialogDemo.Build)),
        ["windows"] = (WindowsDemo.SceneName, () => SceneLoader.RegisterBuiltIn(WindowsDemo.SceneName, WindowsDemo.Build)),
        ["audio"] = (AudioDemo.SceneName, () => SceneLoader.RegisterBuiltIn(AudioDemo.SceneName, AudioDemo.Build)),
        ["global"] = (GlobalDemo.SceneName, GlobalDemo.Register),
        ["world"] = (WorldDemo.SceneName, () => SceneLoader.RegisterBuiltIn(WorldDemo.SceneName, WorldDemo.Build)),
        ["terrain"] = (TerrainDemo.SceneName, () => SceneLoader.RegisterBuiltIn(TerrainDemo.SceneName, TerrainDemo.Build)),
        ["render"] = (RenderDemo.SceneName, () => SceneLoader.RegisterBuiltIn(RenderDemo.SceneName, RenderDemo.Build)),
        ["terrain-dev"] = (TerrainDevScene.SceneName, () => TerrainDevScene.Register("debug")),
        ["terrain-dev-common"] = (TerrainDevScene.SceneName, () => TerrainDevScene.Register("common")),
        ["terrain-dev-map"] = (TerrainDevScene.SceneName, () => TerrainDevScene.Register("map")),
        ["terrain-dev-log"] = (TerrainDevScene.SceneName, () => TerrainDevScene.Register("log")),
        ["terrain-dev-gpuanim"] = (TerrainDevScene.SceneName, () => TerrainDevScene.Register("gpuanim")),
        ["render-nopost"] = (RenderDemo.NoPostSceneName, () => SceneLoader.RegisterBuiltIn(RenderDemo.NoPostSceneName, RenderDemo.BuildWithoutPost)),
        ["launcher-ui"] = (Client.LauncherUiDemo.SceneName, () => SceneLoader.RegisterBuiltIn(Client.LauncherUiDemo.SceneName, Client.LauncherUiDemo.Build)),
    };

    public static IEnumerable<string> Names => s_demos.Keys;

    /// <summary>Registers the demo's scene with the loop just created and gives its name; none for an unknown demo.</summary>
    public static string? Register(string name)
    {
        if (!s_demos.TryGetValue(name, out var demo))
            return null;
        // Registration comes before the name is handed back because the caller starts the loop on
        // that name, and Main returns 1 if no scene of that name is found afterwards.
        demo.Register();
        return demo.Scene;
    }
}
