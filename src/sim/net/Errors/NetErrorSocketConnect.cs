/*
 * Presets a NetError as a fatal socket-class failure to connect.
 */
namespace Corvid.Network;

public class NetErrorSocketConnect : NetError
{
    public NetErrorSocketConnect()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketConnect, "Socket Connect Error")
    {
    }
}
