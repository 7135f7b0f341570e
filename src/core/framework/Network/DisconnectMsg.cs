/*
 * KcpClient posts this only for established links; earlier failures give ConnectMsg.
 */
namespace Quillmoor.Framework.Network;

public class DisconnectMsg : OptionMsg
{
    public DisconnectReason Reason;
    public EConnectType ConnectType;

    public DisconnectMsg() => Type = EOptionMsgType.Disconnect;
}
