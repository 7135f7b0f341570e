using Corvid.Network;

namespace Corvid.Core.Notifications;

/// <summary>A transport failure handed to the host; severity and text come from the error record.</summary>
public class NotificationNetworkError : Notification
{
    public NotificationNetworkError(NetError netError, int hostId)
        : base(
            NotificationGroup.Network,
            ConvertSeverity((int)(netError?.Severity ?? NetErrorSeverity.Invalid)),
            NotificationId.NetworkError,
            netError?.Description ?? string.Empty,
            hostId)
    {
        NetError = netError;
    }

    public NetError? NetError { get; }
}
