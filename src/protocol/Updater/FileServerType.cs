namespace Quillmoor.AppUpdaterLib.Runtime.Configs;

/// <summary>The file server a Waymark configuration came from.</summary>
public enum FileServerType
{
    CDN = 0,
    OSS = 1,
}
