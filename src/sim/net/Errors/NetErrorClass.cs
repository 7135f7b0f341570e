/*
 * Sorts transport errors by the layer they concern: socket, connection or session.
 */
namespace Corvid.Network;

public enum NetErrorClass
{
    Invalid = 0,
    Socket = 1,
    Connection = 2,
    Session = 3,
}
