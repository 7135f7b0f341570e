namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>A handle that also hears the application quit, and does nothing with it; the facade does not use it.</summary>
public class ABMgr : ABMgrHandle
{
    protected override void OnApplicationQuit()
    {
    }
}
