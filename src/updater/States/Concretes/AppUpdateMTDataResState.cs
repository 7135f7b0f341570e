/*
 * Downloads one resource round by handing the whole diff to the registered multi-thread service
 * and following its callbacks. The base class fetches the manifest, computes the diff and then
 * calls ConfirmDownload. Start callbacks add to the bytes in flight; end callbacks record the file
 * or end the round. The step they leave in mCurState decides what the base's Execute does next.
 */
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;
using Quillmoor.ServiceLocation.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>A resource round that hands the whole set to the multi-thread download service.</summary>
public sealed class AppUpdateMTDataResState : ResUpdateRoundState
{
    protected override void ResetDownloads() => Service()?.ResetService();

    protected override void CancelDownloads() => Service()?.ResetService();

    protected override void ConfirmDownload()
    {
        var service = Service();
        if (service is null)
        {
            Logger?.Error("No multi-thread download service is registered.");
            Fail(AppUpdaterErrorType.DownloadFileFailure);
            return;
        }
        // Set before the service starts, because both callbacks ignore files in any other step.
        mCurState = InnerState.DownloadAndApplyDiff;
        // The wrappers are bound to the current round id, so a report that arrives after a reset
        // or exit is dropped.
        var done = ForThisRound<(bool Result, FileDesc File)>(n => OnFileDownloaded(n.Result, n.File));
        var started = ForThisRound<FileDesc>(OnFileStartDownload);
        service.SetDownloadCallBack((result, file) => done((result, file)));
        service.SetStartCallback(file => started(file));
        service.StartDownload(diff!);
    }

    private void OnFileStartDownload(FileDesc file)
    {
        if (mCurState == InnerState.DownloadAndApplyDiff)
            Context.ProgressData.CurrentDownloadingFileSize += (ulong)Math.Max(0, file.S);
    }

    private void OnFileDownloaded(bool result, FileDesc file)
    {
        // After the first failure the round is over; files that were still running report into nothing.
        if (mCurState != InnerState.DownloadAndApplyDiff)
            return;
        if (!result)
        {
            OnFileFailed(file);
            return;
        }
        var progress = Context.ProgressData;
        var size = (ulong)Math.Max(0, file.S);
        // The counter is unsigned, so it stops at zero instead of wrapping: 300 in flight less a
        // file of 500 gives 0.
        progress.CurrentDownloadingFileSize = progress.CurrentDownloadingFileSize > size ? progress.CurrentDownloadingFileSize - size : 0;
        RecordFinishedFile(file);
        // CompleteRound only moves the step; the next Execute saves the manifest with its version.
        if (Service()?.IsDownloadCompleted() == true)
            CompleteRound();
        else
            Logger?.Info("Download file that name is " + file.N + " completed!");
    }

    private static IMTRemoteFileDownloadService? Service() =>
        ServiceLocator.IsLocationProviderSet ? ServiceLocator.Current.GetInstance<IMTRemoteFileDownloadService>() : null;
}
