/*
 * Presets a NetError as a fatal connection-class shutdown failure with fixed default text.
 */
namespace Corvid.Network;

public class NetErrorConnectionShutdown : NetError
{
    public NetErrorConnectionShutdown()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.ConnectionShutdown, "Connection Shutdown Error")
    {
    }
}
