/*
 * Presets a fatal connection-class NetError for a ping beyond the error threshold.
 */
namespace Corvid.Network;

public class NetErrorPing : NetError
{
    public NetErrorPing()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.PingError, "Connection Ping value exceeded error threshold")
    {
    }
}
