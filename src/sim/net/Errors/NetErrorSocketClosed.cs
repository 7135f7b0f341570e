/*
 * Presets an informational socket-class NetError, so a remote close is not fatal by default.
 */
namespace Corvid.Network;

public class NetErrorSocketClosed : NetError
{
    public NetErrorSocketClosed()
        : base(NetErrorClass.Socket, NetErrorSeverity.Info, NetErrorType.SocketClosed, "Socket Closed by Remote Host.")
    {
    }
}
