/*
 * Records the installed table-data manifest's MD5 in the current app info and saves it; parsing
 * and serializing are inherited.
 */
using Quillmoor.AppUpdaterLib.Runtime.Managers;

namespace Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

/// <summary>The table-data manifest.</summary>
public sealed class DataResManifestParser : BaseResManifestParser
{
    public override void WriteToAppInfo(string? resVersion, string? resVersionNum)
    {
        // AppInfo must be loaded by now, as null throws here. The number goes unused: only the
        // engine-resource manifest moves the app version.
        AppVersionManager.AppInfo!.dataResVersion = resVersion;
        AppVersionManager.SaveCurrentAppInfo();
    }

    public override UpdateResourceType GetUpdateResourceType() => UpdateResourceType.TableData;
}
