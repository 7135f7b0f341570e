/*
 * Names the 2D tracks; template children are matched to these names.
 */
namespace com.quillmoor.wwise;

public enum AudioTrack
{
    BGM = 0,
    Effect = 1,
}
