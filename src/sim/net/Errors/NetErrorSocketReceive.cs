/*
 * Presets a NetError as a fatal socket-class failure while receiving data.
 */
namespace Corvid.Network;

public class NetErrorSocketReceive : NetError
{
    public NetErrorSocketReceive()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketReceive, "Socket Receieve Error")
    {
    }
}
