/*
 * Names the account-switch states that QMAccount casts from a message's number.
 */
namespace quillmoor;

public enum QMSwitchAccountStatus
{
    NEED_SHOW_LOGIN_UI = 0,
    USER_CHOOSE_SWITCH_PGS = 1,
    SHOULD_LOGIN_CACHE = 2,
    PCG_CONFLICT_SHOULD_LOGIN_CACHE = 3,
}
