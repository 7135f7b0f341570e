namespace Quillmoor.AppUpdaterLib.Runtime.Protocols;

/// <summary>A resource version announced in reply metadata (messenger event 1).</summary>
public class VmsMetaVersionInfo
{
    public string? Channel;

    public string? ResVersion;

    public string? ResMD5;

    public string? ResExt;
}
