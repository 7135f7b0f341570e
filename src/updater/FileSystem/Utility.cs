namespace Quillmoor.AppUpdaterLib.Runtime;

public static class Utility
{
    /// <summary>
    /// The resource platform name of a running platform ("Linux", "Windows", "OSX" on the desktop); none for an
    /// unknown one. Its lower-case form names the engine-resource manifest everywhere, so the name the start-up
    /// checks copy and the name the rounds read are always the same file.
    /// </summary>
    public static string? GetPlatformForAssetBundles(string? platform) => platform switch
    {
        "OSX" or "OSXPlayer" => "OSX",
        "Windows" or "WindowsPlayer" => "Windows",
        "iOS" or "IPhonePlayer" => "iOS",
        "Android" => "Android",
        "Linux" or "LinuxPlayer" => "Linux",
        "WebGL" or "WebGLPlayer" => "WebGL",
        _ => null,
    };

    /// <summary>The running platform's resource platform name.</summary>
    public static string CurrentPlatform => GetPlatformForAssetBundles(Engine.Application.PlatformName) ?? "Linux";
}
