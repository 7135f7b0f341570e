namespace PlexwireHelper;

/// <summary>The version service's metadata keys, as the codec reads them from reply metadata.</summary>
public static class StringDefine
{
    public static readonly string VmsMetaKey_AppVersion = "appversion";
    public static readonly string VmsMetaKey_Channel = "channel";
    public static readonly string VmsMetaKey_ResVersion = "resversion";
    public static readonly string VmsMetaKey_ResMd5 = "resmd5";
    public static readonly string VmsMetaKey_ResExt = "resext";
}
