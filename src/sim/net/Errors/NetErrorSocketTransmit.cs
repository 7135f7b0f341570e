/*
 * Presets a NetError as a fatal socket-class failure while sending data.
 */
namespace Corvid.Network;

public class NetErrorSocketTransmit : NetError
{
    public NetErrorSocketTransmit()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketTransmit, "Socket Transmit Error")
    {
    }
}
