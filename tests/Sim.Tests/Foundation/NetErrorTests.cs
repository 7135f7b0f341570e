/*
 * Pins the fixed data of the network error records and the decisions NetUtils makes from socket
 * codes and the pause setting. The record table feeds one theory that first compares a fresh error
 * with its expected values and then changes its writable parts. The other two theories call
 * NetUtils directly, and the pause one first writes the shared Params.Instance that NetUtils
 * reads.
 */
using Corvid.Core;
using Corvid.Network;

namespace Sim.Tests.Foundation;

public sealed class NetErrorTests : FoundationTestBase
{
    /// <summary>
    /// Columns are the error, its numeric type, class, severity and default text. The type is a
    /// plain number so that renumbering NetErrorType breaks a row. Texts are compared exactly,
    /// spelling and double spaces included. Each read of the property builds new errors, which
    /// matters because the theory modifies the one it gets.
    /// </summary>
    public static TheoryData<NetError, int, NetErrorClass, NetErrorSeverity, string> Records => new()
    {
        { new NetErrorSocketReceive(), 1, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Receieve Error" },
        { new NetErrorSocketTransmit(), 2, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Transmit Error" },
        { new NetErrorSocketConnect(), 3, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Connect Error" },
        { new NetErrorSocketBind(), 4, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Bind Error" },
        { new NetErrorSocketShutdown(), 5, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Shutdown Error" },
        { new NetErrorSocketInitialize(), 6, NetErrorClass.Socket, NetErrorSeverity.Fatal, "Socket Initialization Error" },
        { new NetErrorSocketClosed(), 7, NetErrorClass.Socket, NetErrorSeverity.Info, "Socket Closed by Remote Host." },
        { new NetErrorConnectionInitialize(), 8, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Connection Initialization Error" },
        { new NetErrorConnectionShutdown(), 9, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Connection Shutdown Error" },
        { new NetErrorPing(), 10, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Connection Ping value exceeded error threshold" },
        { new NetErrorReconnect(), 11, NetErrorClass.Connection, NetErrorSeverity.Warning, "Network problems encountered.  Rebuilding connection." },
        { new NetErrorReconnectSuccess(), 12, NetErrorClass.Connection, NetErrorSeverity.Info, "Connection succesfully rebuilt." },
        { new NetErrorReconnectFail(), 13, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Connection rebuild failed. Connection terminated." },
        { new NetErrorProblemDetected(), 14, NetErrorClass.Connection, NetErrorSeverity.Info, "Network Error Detected" },
        { new NetErrorProblemResolved(), 15, NetErrorClass.Connection, NetErrorSeverity.Info, "Network Error Resolved" },
        { new NetErrorFragmentation(), 16, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Packet Fragmentation Error" },
        { new NetErrorSessionConnect(), 17, NetErrorClass.Session, NetErrorSeverity.Fatal, "Session Connect Error" },
        { new NetErrorGamePause(), 18, NetErrorClass.Session, NetErrorSeverity.Fatal, "Player Disconnect due to Game Pause" },
        { new NetErrorServerLoginTimeout(), 19, NetErrorClass.Session, NetErrorSeverity.Fatal, "Server Login Timeout.  All required players did not log in to the session server." },
        { new NetErrorProblemException(), 20, NetErrorClass.Connection, NetErrorSeverity.Fatal, "Network Error Exception" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EachRecordHasItsTypeClassSeverityAndDefaultText(NetError error, int type, NetErrorClass cls, NetErrorSeverity severity, string text)
    {
        // Comparing tuples checks the four values at once and shows them all when one differs.
        Assert.Equal(((NetErrorType)type, cls, severity, text), (error.Type, error.Class, error.Severity, error.Description));

        // Severity and text may be overwritten per occurrence; type and class must stay as they
        // were, since they identify the record.
        error.Severity = NetErrorSeverity.Warning;
        error.Description = "10054 connection reset";
        Assert.Equal(((NetErrorType)type, cls), (error.Type, error.Class));
    }

    /// <summary>
    /// Being above 10000 is not enough to be fatal: 10035 (would block) leaves a socket usable and
    /// gives false, while 10054 (connection reset) gives true. 10038 is fatal although its
    /// neighbours 10037 and 10039 are not, so a range check would fail here.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(997, false)]
    [InlineData(10035, false)]
    [InlineData(10036, false)]
    [InlineData(10037, false)]
    [InlineData(10039, false)]
    [InlineData(10040, false)]
    [InlineData(10055, false)]
    [InlineData(10056, false)]
    [InlineData(11002, false)]
    [InlineData(10038, true)]
    [InlineData(10048, true)]
    [InlineData(10053, true)]
    [InlineData(10054, true)]
    [InlineData(10060, true)]
    [InlineData(10061, true)]
    public void SocketErrorCodesInWindowsSocketsNumbering(int code, bool fatal)
    {
        Assert.Equal(fatal, NetUtils.IsSocketErrorFatal(code));
        // The SocketError overload must agree with the int one; the enum uses the same numbers, so
        // a cast is enough.
        Assert.Equal(fatal, NetUtils.IsSocketErrorFatal((System.Net.Sockets.SocketError)code));
    }

    /// <summary>
    /// Notifying and disconnecting are separate answers: NotifyOnly gives (true, false), and only
    /// DisconnectAfterDelay gives true for both.
    /// </summary>
    [Theory]
    [InlineData(Params.PauseBehavior.Invalid, false, false)]
    [InlineData(Params.PauseBehavior.NoAction, false, false)]
    [InlineData(Params.PauseBehavior.NotifyOnly, true, false)]
    [InlineData(Params.PauseBehavior.DisconnectAfterDelay, true, true)]
    public void PauseBehaviourSetting(Params.PauseBehavior behavior, bool notify, bool disconnect)
    {
        // This writes process-wide state, so the setting has to be in place before NetUtils is
        // asked.
        Params.Instance.ClientPauseBehavior = behavior;
        Assert.Equal((notify, disconnect), (NetUtils.ShouldNotifyOnPause(), NetUtils.ShouldDisconnectOnPause()));
    }
}
