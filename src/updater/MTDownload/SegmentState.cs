/*
 * Names the stages of one range's transfer; a default value is Idle.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

public enum SegmentState
{
    Idle = 0,
    Connecting = 1,
    Downloading = 2,
    Paused = 3,
    Finished = 4,
    Error = 5,
}
