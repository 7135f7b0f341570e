/*
 * Records the installed engine-resource manifest's MD5, and its number if there is one, in the
 * current app info and saves it; parsing and serializing are inherited.
 */
using Quillmoor.AppUpdaterLib.Runtime.Managers;

namespace Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

/// <summary>The engine-resource manifest; its number becomes the patch part of the app version.</summary>
public sealed class OndrelResManifestParser : BaseResManifestParser
{
    public override void WriteToAppInfo(string? resVersion, string? resVersionNum)
    {
        var info = AppVersionManager.AppInfo!;
        info.ondrelDataResVersion = resVersion;
        // With a null or empty number the app version stays as it was and only the MD5 changes.
        if (!string.IsNullOrEmpty(resVersionNum))
        {
            var version = new Version(info.version) { Patch = resVersionNum };
            info.version = version.GetVersionString();
        }
        // Saved last, so the new MD5 and the new version are written together.
        AppVersionManager.SaveCurrentAppInfo();
    }

    public override UpdateResourceType GetUpdateResourceType() => UpdateResourceType.NormalResource;
}
