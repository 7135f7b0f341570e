/*
 * Names the stages of a client socket, from none to closed.
 */
namespace PlexwireHelper;

public enum WebSocketClientState
{
    None = 0,
    Connecting = 1,
    Open = 2,
    Closing = 3,
    Closed = 4,
}
