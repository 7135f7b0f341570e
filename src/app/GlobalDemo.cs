using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.AssetBundleManager.Runtime.Diagnostics;

namespace App;

/// <summary>
/// The bundle manager demo: a boot scene starts the manager from "file_list.x", loads the scene "Global" through it
/// and keeps the manager's diagnostics view open over the scene.
/// </summary>
public sealed class GlobalDemo : Behaviour
{
    public const string SceneName = "GlobalDemoBoot";
    public const string GlobalScene = "Global";

    private AssetBundleManagerDebugView? _view;

    public static void Register() => SceneLoader.RegisterBuiltIn(SceneName, Build);

    public static void Build(Scene scene)
    {
        var go = new SceneObject("GlobalDemo");
        // The boot scene goes when "Global" replaces it; the demo and its view stay.
        go.MarkPersistent();
        var demo = go.AddComponent<GlobalDemo>();
        demo._view = go.AddComponent<AssetBundleManagerDebugView>();
    }

    protected override void Start()
    {
        ABMgrHandle.Initialize(OnManagerReady, OnManagerFailed, false);
    }

    private void OnManagerReady()
    {
        // The launcher's scene folder; "Global" is built under it.
        ABMgrHandle.SetSceneFolderName("Scenes/Terrain");
        ABMgrHandle.LoadScene(GlobalScene, LoadSceneMode.Single);
        _view?.Init(ABMgrHandle.ABConfigOperate);
    }

    private static void OnManagerFailed(ResourceLoadInitError error) =>
        Console.Error.WriteLine("GlobalDemo: the bundle manager did not start: " + error);
}
