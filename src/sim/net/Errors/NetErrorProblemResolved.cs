/*
 * Presets an informational connection-class NetError announcing that a network problem has ended.
 */
namespace Corvid.Network;

public class NetErrorProblemResolved : NetError
{
    public NetErrorProblemResolved()
        : base(NetErrorClass.Connection, NetErrorSeverity.Info, NetErrorType.NetProblemResolved, "Network Error Resolved")
    {
    }
}
