/*
 * Names the area an event belongs to, so subscribers can filter by it.
 */
namespace Corvid.Core.Notifications;

public enum NotificationGroup
{
    Invalid = 0,
    Network = 1,
    Rollback = 2,
    System = 3,
}
