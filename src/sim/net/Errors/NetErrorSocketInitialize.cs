/*
 * Presets a NetError as a fatal socket-class failure during socket initialization.
 */
namespace Corvid.Network;

public class NetErrorSocketInitialize : NetError
{
    public NetErrorSocketInitialize()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketInitialize, "Socket Initialization Error")
    {
    }
}
