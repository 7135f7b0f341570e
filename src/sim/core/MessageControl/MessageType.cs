namespace Corvid.MessageControl;

/// <summary>Kind of an envelope (its <c>MsgType</c>).</summary>
public enum MessageType
{
    Invalid = 0,
    Protocol = 1,
    ProtocolOOB = 2,

    /// <summary>Connection control; never enciphered.</summary>
    Control = 3,
    Internal = 4,

    /// <summary>Used only inside rollback: gives an object id back.</summary>
    ReclaimObjectId = 5,
    Input = 6,
    CreateObject = 7,
    DestroyObject = 8,
    UpdateObject = 9,
    Direct = 10,
    RPC = 11,
}
