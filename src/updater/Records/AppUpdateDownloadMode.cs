/*
 * Selects whether an update downloads one file at a time or several.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

public enum AppUpdateDownloadMode
{
    SingleThread = 0,
    MultiThread = 1,
}
