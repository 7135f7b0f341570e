/*
 * Identifies the precise failure or link state a NetError reports; some values, such as
 * SocketClosed, ReconnectSuccess and NetProblemResolved, are built with Info severity and are not
 * failures.
 */
namespace Corvid.Network;

public enum NetErrorType
{
    Invalid = 0,
    SocketReceive = 1,
    SocketTransmit = 2,
    SocketConnect = 3,
    SocketBind = 4,
    SocketShutdown = 5,
    SocketInitialize = 6,
    SocketClosed = 7,
    ConnectionInitialize = 8,
    ConnectionShutdown = 9,
    PingError = 10,
    Reconnect = 11,
    ReconnectSuccess = 12,
    ReconnectFail = 13,
    NetProblemDetected = 14,
    NetProblemResolved = 15,
    Fragment = 16,
    SesssionConnect = 17,
    GamePause = 18,
    ServerLoginTimeout = 19,
    NetProblemException = 20,
}
