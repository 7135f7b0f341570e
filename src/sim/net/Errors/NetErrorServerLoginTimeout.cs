/*
 * Presets a fatal session-class NetError for required players who did not log in in time.
 */
namespace Corvid.Network;

public class NetErrorServerLoginTimeout : NetError
{
    public NetErrorServerLoginTimeout()
        : base(NetErrorClass.Session, NetErrorSeverity.Fatal, NetErrorType.ServerLoginTimeout, "Server Login Timeout.  All required players did not log in to the session server.")
    {
    }
}
