/*
 * Presets a NetError as a fatal connection-class initialization failure with fixed default text.
 */
namespace Corvid.Network;

public class NetErrorConnectionInitialize : NetError
{
    public NetErrorConnectionInitialize()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.ConnectionInitialize, "Connection Initialization Error")
    {
    }
}
