/*
 * Numbers the tracking-authorisation results that IUtilDelegate.OnRequestIDFATrackingAuthorization
 * receives.
 */
namespace quillmoor;

public enum QMIDFAAuthorizationStatus
{
    Unkown = 0,
    NotDetermined = 1,
    SystemLoweriOS14 = 2,
    Denied = 3,
    Authorized = 4,
}
