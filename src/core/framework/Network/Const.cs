namespace Quillmoor.Framework.Network;

/// <summary>Sizes of the network namespace. The queue capacities are starting sizes, not limits.</summary>
public static class Const
{
    /// <summary>Largest frame body the message layer produces; a peer announcing more is refused.</summary>
    public static readonly int Max_Package_Size = 65536;

    /// <summary>Bytes of the frame length prefix.</summary>
    public static readonly int Head_Size = 4;

    /// <summary>Size of a client's receive array, and the read position at which the receive stream is compacted.</summary>
    public static readonly int Recv_Buffer_Size = Max_Package_Size + Head_Size;

    /// <summary>
    /// Largest unread receive stream the message layer is sized for. The bound a client enforces comes from its
    /// processor's <see cref="IMsgProcesser.MaxFrameLength"/> (this figure for a processor that states none).
    /// </summary>
    public static readonly int Stream_Max_Length = 2 * Recv_Buffer_Size;

    public static readonly int Max_OptionMsg_Capacity = 16;
    public static readonly int Max_Msg_Capacity = 128;
    public static readonly int Msg_Handler_Capacity = 1024;
    public static readonly int Msg_Unique_Handler_Capacity = 32;
}
