/*
 * Presets a NetError as a fatal socket-class failure while shutting down.
 */
namespace Corvid.Network;

public class NetErrorSocketShutdown : NetError
{
    public NetErrorSocketShutdown()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketShutdown, "Socket Shutdown Error")
    {
    }
}
