/*
 * Presets an informational connection-class NetError announcing that a network problem was
 * noticed.
 */
namespace Corvid.Network;

public class NetErrorProblemDetected : NetError
{
    public NetErrorProblemDetected()
        : base(NetErrorClass.Connection, NetErrorSeverity.Info, NetErrorType.NetProblemDetected, "Network Error Detected")
    {
    }
}
