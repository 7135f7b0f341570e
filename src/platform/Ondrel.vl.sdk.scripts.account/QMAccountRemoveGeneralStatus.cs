/*
 * Names the numeric removal states that QMRemoveAccount casts from messages.
 */
namespace quillmoor;

public enum QMAccountRemoveGeneralStatus
{
    QMAccountRemoving = 0,
    QMAccountRemoved = 1,
    QMAccountNormal = 2,
    QMAccountUnkown = -99,
}
