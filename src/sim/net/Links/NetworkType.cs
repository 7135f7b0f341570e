namespace Corvid.Network;

/// <summary>Link type of a connection or of a send request.</summary>
public enum NetworkType
{
    Invalid = 0,
    None = 1,
    TCP = 2,
    KCP = 3,

    /// <summary>A send request for the dual KCP+TCP path; no connection has this type.</summary>
    DualKcpTcp = 4,
    UDPLossy = 5,
}
