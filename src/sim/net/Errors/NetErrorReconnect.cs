/*
 * Presets a warning, not a fatal error, because the connection is still being rebuilt.
 */
namespace Corvid.Network;

public class NetErrorReconnect : NetError
{
    public NetErrorReconnect()
        : base(NetErrorClass.Connection, NetErrorSeverity.Warning, NetErrorType.Reconnect, "Network problems encountered.  Rebuilding connection.")
    {
    }
}
