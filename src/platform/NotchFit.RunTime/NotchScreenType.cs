/*
 * Numbers three screen types explicitly, so reordering the names leaves their values unchanged.
 */
namespace Quillmoor.NotchFit.Runtime;

public enum NotchScreenType
{
    FULL_SCREEN = 0,
    TRANSLUCENT = 1,
    CUSTOM = 2,
}
