/*
 * Grades notifications; Notification.ConvertSeverity casts integers 1 to 3 directly, so these
 * numbers must hold.
 */
namespace Corvid.Core.Notifications;

public enum NotificationSeverity
{
    Invalid = 0,
    Info = 1,
    Warning = 2,
    Fatal = 3,
}
