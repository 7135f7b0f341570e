using Engine.Graphics;

namespace Engine.Bundles.Demo;

/// <summary>
/// The bundle demo: the scene "BundleDemo" is stored in bundle "demo/scene", whose ground material uses a texture
/// of bundle "demo/common" and whose crates are copies of a template stored there. Sources: content/bundles/demo.
/// </summary>
public static class BundleDemo
{
    public const string SceneName = "BundleDemo";

    /// <summary>The first scene: it loads <see cref="SceneName"/> once the host's graphics device exists.</summary>
    public const string BootSceneName = "BundleDemoBoot";

    public const string SceneBundle = "demo/scene";

    /// <summary>
    /// Loads the demo's bundles, dependencies first, from the bundle table in <paramref name="bundlesFolder"/>
    /// ("Bundles" in the package by default) and registers the boot scene. Returns the scene to start with, or
    /// none with the error logged.
    /// </summary>
    public static string? Prepare(string? bundlesFolder = null)
    {
        GraphicsAssetCodecs.Register();
        var folder = bundlesFolder ?? Path.Combine(Application.PackageRoot, "Bundles");
        var table = AssetBundleTable.Load(Path.Combine(folder, AssetBundleTable.FileName));
        if (table?.LoadBundle(SceneBundle) is null)
            return null;
        SceneLoader.RegisterBuiltIn(BootSceneName, _ => new SceneObject("Bundle Demo Loader").AddComponent<BundleDemoLoader>());
        return BootSceneName;
    }
}
