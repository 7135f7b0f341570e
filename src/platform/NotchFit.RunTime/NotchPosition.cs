/*
 * Names the cut-out's edge; NotchManager casts the screen orientation minus one to it, so the
 * numbers must stay.
 */
namespace Quillmoor.NotchFit.Runtime;

public enum NotchPosition
{
    TOP = 0,
    BOTTOM = 1,
    LEFT = 2,
    RIGHT = 3,
}
