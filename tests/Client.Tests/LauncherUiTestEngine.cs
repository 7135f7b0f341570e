/*
 * Builds the object tree that launcher UI tests run against and publishes it through static
 * members. The constructor copies the template files, registers the resource loader and starts the
 * loop before it creates any scene object, then hands the two layers, the height and the picture
 * folder to GameMainManager and ShowImageStore. Because those statics are shared by the whole
 * process, ResetStatics goes to the base constructor as the clean-up. Tests then advance time
 * through Frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests;

/// <summary>
/// An engine loop with the launcher's UI templates among its built-in resources and the launcher canvas
/// "AppStart/RootUI/UICanvas" with its two layers; puts the UI statics back on both ends.
/// </summary>
public sealed class LauncherUiTestEngine : ClientTestEngine
{
    /// <summary>
    /// The height only reaches GameMainManager.SimHeight; the canvas scaler keeps its 1920 by 1080
    /// reference whatever is passed.
    /// </summary>
    public LauncherUiTestEngine(int simHeight = 1080)
        : base("client-ui-tests", ResetStatics)
    {
        CopyTemplates(Path.Combine(PackageRoot, "Resources", "UI"));
        UiTemplate.RegisterResourceLoader();
        Loop.Start();
        var root = new SceneObject("AppStart");
        var rootUi = new SceneObject("RootUI");
        rootUi.Transform.SetParent(root.Transform, false);
        Canvas = new SceneObject("UICanvas", typeof(RectTransform));
        Canvas.Transform.SetParent(rootUi.Transform, false);
        Canvas.AddComponent<Canvas>();
        var scaler = Canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        MainLayer = NewLayer("MainLayer");
        TipLayer = NewLayer("TipLayer");
        GameMainManager.MainLayer = MainLayer;
        GameMainManager.TipLayer = TipLayer;
        GameMainManager.SimHeight = simHeight;
        ShowImageStore.FolderOverride = Path.Combine(Root, "pictures");
    }

    public SceneObject Canvas { get; }

    public SceneObject MainLayer { get; }

    public SceneObject TipLayer { get; }

    /// <summary>
    /// One frame is 0.02 s of test time, so 50 calls make one second.
    /// </summary>
    public void Frame() => Step(0.02);

    /// <summary>
    /// Reads the Canvas property for the parent, so the canvas has to be assigned before the first
    /// layer is made.
    /// </summary>
    private SceneObject NewLayer(string name)
    {
        var layer = new SceneObject(name, typeof(RectTransform));
        layer.Transform.SetParent(Canvas.Transform, false);
        SimpleBaseUI.Stretch(layer);
        return layer;
    }

    /// <summary>The repository's launcher templates, laid out as the app's package has them.</summary>
    private static void CopyTemplates(string target)
    {
        // Climbs from the test binaries towards the drive root until a folder holds
        // content/ui/launcher; Parent is null above the root, which ends the loop and leads to the
        // exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "ui", "launcher")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException("content/ui/launcher was not found above the test folder.");
        var source = Path.Combine(dir.FullName, "content", "ui", "launcher");
        foreach (var file in Directory.EnumerateFiles(source, "*.ui.json", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders, so a/b.ui.json under the source lands at
            // a/b.ui.json under the target. File.Copy does not overwrite here, so a file already
            // present at the target throws.
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private static void ResetStatics()
    {
        MainNotificationCenter.ClearForTests();
        GameMainManager.MainLayer = null;
        GameMainManager.TipLayer = null;
        GameMainManager.SimHeight = 0;
        LoginLoadingUI.m_instance = null;
        LoginLoadingUI.m_LoadingUICache = null;
        LoginLoadingUI.HotGameUIParent = null;
        LoginLoadingUI.inited = false;
        LoginLoadingUI.CacheSprite = null;
        LoadingUI.m_instance = null;
        GameInitScreen.m_instance = null;
        ExitGameUI.m_instance = null;
        MainChangeUserDialog.instance = null;
        // The clock goes back to a working delegate, not null, so a test that froze the time does
        // not affect the next one.
        MaintenanceDialog.UtcNow = static () => DateTime.UtcNow;
        LauncherUi.IsAndroid = false;
        ExitGameUI.EscapeIsBackKey = false;
        LauncherUi.GameLanguageOverride = null;
        ShowImageStore.FolderOverride = null;
    }
}
