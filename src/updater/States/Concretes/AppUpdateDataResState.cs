/*
 * Fetches the files of the round's difference list one after another, with the per-frame step and
 * the download service's callback taking turns. ConfirmDownload copies the list and registers the
 * callback, ProcessDownloadAndApplyDiff starts the file at the current index, and OnFileDownloaded
 * records the result. The file step field says whose turn it is, and the index must not move while
 * a download is under way.
 */
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.ServiceLocation.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>A resource round that fetches one file at a time through the single-thread download service.</summary>
public sealed class AppUpdateDataResState : ResUpdateRoundState
{
    private FileDownLoadState mCurFileDownLoadState;
    private readonly List<FileDesc> mCurDownloadTasks = new();
    private int mCurrentDownloadIndex;

    public FileDownLoadState CurrentFileStep => mCurFileDownLoadState;

    public override void Reset()
    {
        base.Reset();
        mCurFileDownLoadState = FileDownLoadState.Idle;
        mCurDownloadTasks.Clear();
        mCurrentDownloadIndex = 0;
    }

    protected override void ResetDownloads()
    {
    }

    protected override void CancelDownloads() => Service()?.CancelDownload();

    protected override void ConfirmDownload()
    {
        var service = Service();
        if (service is null)
        {
            Logger?.Error("No single-thread download service is registered.");
            Fail(AppUpdaterErrorType.DownloadFileFailure);
            return;
        }
        mCurrentDownloadIndex = 0;
        mCurState = InnerState.DownloadAndApplyDiff;
        mCurDownloadTasks.Clear();
        mCurDownloadTasks.AddRange(diff!);
        mCurFileDownLoadState = FileDownLoadState.StartDownLoad;
        service.SetDownloadCallBack(new FileDownloadCallBack(ForThisRound<bool>(OnFileDownloaded)));
    }

    protected override void ProcessDownloadAndApplyDiff()
    {
        base.ProcessDownloadAndApplyDiff();
        switch (mCurFileDownLoadState)
        {
            case FileDownLoadState.DownloadFail:
                // Idle has no case here, so after a failed file this method starts nothing more by
                // itself.
                mCurFileDownLoadState = FileDownLoadState.Idle;
                break;
            case FileDownLoadState.DownLoadCompleted:
                mCurFileDownLoadState = FileDownLoadState.StartDownLoad;
                // Moving on takes a frame of its own; the next file starts on the following call.
                // With three files the index runs 0, 1, 2, and the callback for 2 ends the round
                // instead of coming here.
                mCurrentDownloadIndex++;
                break;
            case FileDownLoadState.StartDownLoad:
                var file = mCurDownloadTasks[mCurrentDownloadIndex];
                // A negative size is raised to 0 first, since casting it to ulong would give an
                // enormous number.
                Context.ProgressData.CurrentDownloadingFileSize = (ulong)Math.Max(0, file.S);
                // Set before the service is called: a callback that arrives during StartDownload
                // would otherwise be ignored by the check in OnFileDownloaded.
                mCurFileDownLoadState = FileDownLoadState.DownLoading;
                Service()!.StartDownload(file);
                break;
        }
    }

    private void OnFileDownloaded(bool result)
    {
        // A late or repeated answer is dropped here, because it would be booked to whichever file
        // the index names now.
        if (mCurState != InnerState.DownloadAndApplyDiff || mCurFileDownLoadState != FileDownLoadState.DownLoading)
            return;
        var file = mCurDownloadTasks[mCurrentDownloadIndex];
        if (!result)
        {
            mCurFileDownLoadState = FileDownLoadState.DownloadFail;
            OnFileFailed(file);
            return;
        }
        RecordFinishedFile(file);
        if (mCurrentDownloadIndex >= mCurDownloadTasks.Count - 1)
        {
            mCurFileDownLoadState = FileDownLoadState.Idle;
            CompleteRound();
        }
        else
        {
            Logger?.Info("Download file that name is " + file.N + " completed!");
            mCurFileDownLoadState = FileDownLoadState.DownLoadCompleted;
        }
    }

    private static IRemoteFileDownloadService? Service() =>
        ServiceLocator.IsLocationProviderSet ? ServiceLocator.Current.GetInstance<IRemoteFileDownloadService>() : null;

    public enum FileDownLoadState
    {
        Idle = 0,
        StartDownLoad = 1,
        DownLoading = 2,
        DownLoadCompleted = 3,
        DownloadFail = 4,
    }
}
