/*
 * Kinds of network access that a monitor reports as previous, current or new.
 */
namespace Corvid.Network.NetworkAccess;

public enum NetworkAccessType
{
    None = 0,
    CellCarrier = 1,
    LAN = 2,
}
