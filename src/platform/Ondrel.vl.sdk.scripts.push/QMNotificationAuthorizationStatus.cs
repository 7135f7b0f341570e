/*
 * Gives names to the status integers that QMPush casts from native events.
 */
namespace quillmoor;

public enum QMNotificationAuthorizationStatus
{
    Unkown = 0,
    NotDetermined = 1,
    Denied = 2,
    Authorized = 3,
}
