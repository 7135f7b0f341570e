/*
 * Presets a NetError as a fatal connection-class failure of packet fragmentation.
 */
namespace Corvid.Network;

public class NetErrorFragmentation : NetError
{
    public NetErrorFragmentation()
        : base(NetErrorClass.Connection, NetErrorSeverity.Fatal, NetErrorType.Fragment, "Packet Fragmentation Error")
    {
    }
}
