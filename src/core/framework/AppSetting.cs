using Engine;

namespace Quillmoor.Framework;

/// <summary>The application's settings asset, read from the built-in resource "AppSetting". No settings of its own yet.</summary>
public class AppSetting : DataAsset
{
    private static AppSetting? mInstance;

    /// <summary>The loaded settings, loaded again when the held instance is gone; none when the resource is missing.</summary>
    public static AppSetting? Instance
    {
        get
        {
            if (!mInstance.IsAlive())
                mInstance = Resources.Load<AppSetting>("AppSetting");
            return mInstance;
        }
    }
}
