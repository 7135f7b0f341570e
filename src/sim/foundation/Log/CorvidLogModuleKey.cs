/*
 * Supplies ready-made pairs that tag a log line with its module, under one shared key.
 */
namespace Corvid;

public static class CorvidLogModuleKey
{
    public const string LogModuleKey = "module";

    public static readonly KeyValuePair<string, object> NetworkServer = new(LogModuleKey, "NetworkServer");
    public static readonly KeyValuePair<string, object> FrameControl = new(LogModuleKey, "FrameControl");
}
