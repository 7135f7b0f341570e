using Engine;

namespace Client;

/// <summary>
/// The only component of the first scene: clears what an earlier run left (bundles, the persistent roots) and
/// loads "App". Loading "Bootstrap" again is how the client reloads.
/// </summary>
public class Bootstrap : Behaviour
{
    public const string SceneName = "Bootstrap";

    public const string AppSceneName = "App";

    protected override void Awake()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        GameMainEntry.ClearRootGo();
        SceneLoader.LoadScene(AppSceneName, LoadSceneMode.Single);
    }
}
