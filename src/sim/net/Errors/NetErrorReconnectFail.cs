/*
 * Presets the fatal connection-class NetError for a rebuild that failed and ended the connection.
 */
namespace Corvid.Network;

public class NetErrorReconnectFail : NetError
{
    public NetErrorReconnectFail()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.ReconnectFail, "Connection rebuild failed. Connection terminated.")
    {
    }
}
