/*
 * Presets a fatal connection-class NetError for a network problem raised as an exception.
 */
namespace Corvid.Network;

public class NetErrorProblemException : NetError
{
    public NetErrorProblemException()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.NetProblemException, "Network Error Exception")
    {
    }
}
