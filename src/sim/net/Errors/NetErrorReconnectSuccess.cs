/*
 * Presets an informational connection-class NetError, since a rebuilt connection is no failure.
 */
namespace Corvid.Network;

public class NetErrorReconnectSuccess : NetError
{
    public NetErrorReconnectSuccess()
        : base(NetErrorClass.Connection, NetErrorSeverity.Info, NetErrorType.ReconnectSuccess, "Connection succesfully rebuilt.")
    {
    }
}
