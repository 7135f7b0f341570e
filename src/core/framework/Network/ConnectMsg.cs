/*
 * Reports how a connect attempt ended; KcpClient posts one per current attempt.
 */
namespace Quillmoor.Framework.Network;

public class ConnectMsg : OptionMsg
{
    public bool Success;
    public EConnectType ConnectType;

    public ConnectMsg() => Type = EOptionMsgType.Connect;
}
