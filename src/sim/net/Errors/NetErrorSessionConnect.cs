/*
 * Presets a NetError as a fatal session-class failure to connect to a session.
 */
namespace Corvid.Network;

public class NetErrorSessionConnect : NetError
{
    public NetErrorSessionConnect()
        : base(NetErrorClass.Session, NetErrorSeverity.Fatal, NetErrorType.SesssionConnect, "Session Connect Error")
    {
    }
}
