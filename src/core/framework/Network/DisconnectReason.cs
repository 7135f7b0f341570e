namespace Quillmoor.Framework.Network;

/// <summary>Why a connection ended. The module itself produces only the first three.</summary>
public enum DisconnectReason
{
    /// <summary>This side closed.</summary>
    Active = 0,

    /// <summary>The peer closed.</summary>
    Passive = 1,

    /// <summary>A socket operation failed, or the peer sent what cannot be read.</summary>
    Exception = 2,

    Reconnect = 3,
    Ignore = 4,
}
