using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

public abstract class BaseResManifestParser
{
    public virtual VersionManifest Parse(string manifest) => VersionManifestParser.Parse(manifest, string.Empty);

    public virtual string Serialize(VersionManifest manifest) => VersionManifestParser.Serialize(manifest);

    /// <summary>Records the installed manifest's version (and number) in the current app info and saves it.</summary>
    public abstract void WriteToAppInfo(string? resVersion, string? resVersionNum);

    public abstract UpdateResourceType GetUpdateResourceType();
}
