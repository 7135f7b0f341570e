using Engine.Graphics;

namespace Engine.Bundles.Demo;

/// <summary>
/// Loads the bundle demo scene as soon as textures can be made: the host creates its graphics device when it draws
/// its first frame, after the first scene has loaded. Without a GPU (headless) it loads at once.
/// </summary>
public sealed class BundleDemoLoader : Behaviour
{
    protected override void Update()
    {
        if (GraphicsDevice.Current is null && DeviceInfo.GraphicsDeviceType != GraphicsDeviceType.Null)
            return;
        Enabled = false;
        SceneLoader.LoadScene(BundleDemo.SceneName);
    }
}
