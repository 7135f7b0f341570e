using Corvid.Core;

namespace Corvid.Network;

/// <summary>Shared rules of the transport: which socket error codes end a link, and the pause behaviour.</summary>
public static class NetUtils
{
    // Windows Sockets numbering, which .NET reports on every platform through SocketError.
    private static readonly HashSet<int> s_nonFatalCodes =
    [
        0,     // Success
        997,   // IOPending
        10035, // WouldBlock
        10036, // InProgress
        10037, // AlreadyInProgress
        10039, // DestinationAddressRequired
        10040, // MessageSize
        10055, // NoBufferSpaceAvailable
        10056, // IsConnected
        11002, // TryAgain
    ];

    public static bool IsSocketErrorFatal(int code) => !s_nonFatalCodes.Contains(code);

    public static bool IsSocketErrorFatal(System.Net.Sockets.SocketError code) => IsSocketErrorFatal((int)code);

    public static bool ShouldNotifyOnPause() =>
        Params.Instance.ClientPauseBehavior is Params.PauseBehavior.NotifyOnly or Params.PauseBehavior.DisconnectAfterDelay;

    public static bool ShouldDisconnectOnPause() =>
        Params.Instance.ClientPauseBehavior == Params.PauseBehavior.DisconnectAfterDelay;
}
