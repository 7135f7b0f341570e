/*
 * Names the numeric states of an iOS account deletion, -1 to 2.
 */
namespace quillmoor;

public enum QMAccountIosDeleteStatus
{
    QMAccountIosDeletePanding = -1,
    QMAccountIosDeleting = 0,
    QMAccountIosDeleted = 1,
    QMAccountIosNormal = 2,
}
