namespace Quillmoor.Core.MessengerSystem;

/// <summary>Event ids in use.</summary>
public static class MessengerEventDef
{
    /// <summary>The server announced a newer resource version (argument: the version information).</summary>
    public const int VMSMetaVersionUpdate = 1;

    /// <summary>The gate handshake failed while asking for the resource version (arguments: code, description).</summary>
    public const int HandShakeFailedOnGetResourceVersion = 2;
}
