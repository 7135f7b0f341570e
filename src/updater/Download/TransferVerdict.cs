/*
 * Tells ProgressMonitor's caller whether a transfer continues or which limit it broke.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Download;

public enum TransferVerdict
{
    Progressing = 0,
    Stalled = 1,
    TooSlow = 2,
}
