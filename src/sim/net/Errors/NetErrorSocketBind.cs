/*
 * Presets a NetError as a fatal socket-class failure to bind.
 */
namespace Corvid.Network;

public class NetErrorSocketBind : NetError
{
    public NetErrorSocketBind()
        : base(NetErrorClass.Socket, NetErrorSeverity.Fatal, NetErrorType.SocketBind, "Socket Bind Error")
    {
    }
}
