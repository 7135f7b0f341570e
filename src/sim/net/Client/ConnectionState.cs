/*
 * Coarse connection phase that NetworkClient shows its host and tests itself.
 */
namespace Corvid.Network.Client;

public enum ConnectionState
{
    Uninitialized = 0,
    Connecting = 1,
    Connected = 2,
    WaitingForReconnect = 3,
    Reconnecting = 4,
    Disconnected = 5,
}
