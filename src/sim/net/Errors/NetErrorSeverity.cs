/*
 * Ranks errors in ascending order, from Info through Warning to Fatal.
 */
namespace Corvid.Network;

public enum NetErrorSeverity
{
    Invalid = 0,
    Info = 1,
    Warning = 2,
    Fatal = 3,
}
