/*
 * Takes one manifest entry from request to result as a state machine that tries the CDN first and
 * OSS second. Download checks whether a transfer is needed and sets only the state; Update, which
 * the owner must keep calling, then starts a series on the HttpDownloadComponent or reports the
 * result. The component answers through OnDownloadCompleted, which again only sets the state, so
 * the owner's callback goes out from Update.
 */
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>Drives one file through a CDN series and, when that fails, an OSS series; reports from its update.</summary>
public sealed class FileDownloader
{
    private static readonly LazyLogger s_logger = new("FileDownloader");

    private FileDownloadCallBack? mCallBack;
    private readonly HttpDownloadComponent mDownloadCore;
    private InnerState mState;

    // The downloader works on its own copy: the caller's entry may go back to the pool while a file is in flight.
    private FileDesc? mCurDownloadInfo;
    private string? mLocalPath;

    public FileDownloader(HttpDownloadComponent downloadCore) => mDownloadCore = downloadCore ?? throw new ArgumentNullException(nameof(downloadCore));

    public InnerState State => mState;

    public void SetDownloadCallBack(FileDownloadCallBack? callback) => mCallBack = callback;

    public bool IsWorking() => mState != InnerState.Idle;

    public float GetProgress() => mDownloadCore.Progress;

    public void Collect(FileDesc fileDesc) => mCurDownloadInfo = new FileDesc(fileDesc);

    /// <summary>
    /// Keeps the registered callback for the next file and does not stop the component; Cancel does
    /// that first.
    /// </summary>
    public void Clear()
    {
        mCurDownloadInfo = null;
        mLocalPath = null;
        mState = InnerState.Idle;
    }

    /// <summary>Stops the file in flight; nothing is reported for it.</summary>
    public void Cancel()
    {
        // The component drops its callback here, so a late OnDownloadCompleted cannot move the
        // idle downloader into a result state.
        mDownloadCore.Cancel();
        Clear();
    }

    /// <summary>Ignored unless idle; the result goes out from the next <see cref="Update"/>.</summary>
    public void Download(FileDesc fileDesc)
    {
        ArgumentNullException.ThrowIfNull(fileDesc);
        if (mState != InnerState.Idle)
            return;
        Collect(fileDesc);
        // Reads the copy that Collect has just stored, so the two calls must stay in this order.
        mLocalPath = GetLocalFilePath();
        if (!DownloadPaths.CanDownload(fileDesc, mLocalPath, s_logger.Value))
        {
            // No series is started: the other server could not supply a missing local path or MD5
            // either.
            mState = InnerState.DownloadFailure;
            return;
        }
        // Hashes the file at the final path within this call; a match ends the download without
        // any request.
        if (DownloadPaths.IsAlreadyDownloaded(mLocalPath, fileDesc.H))
        {
            s_logger.Value?.Info("The file that path is \"" + mLocalPath + "\" is already downloaded.");
            mState = InnerState.DownloadSuccess;
            return;
        }
        mState = InnerState.StartDownloadFromCDN;
    }

    public void Update()
    {
        switch (mState)
        {
            case InnerState.StartDownloadFromCDN:
                // Set before the series starts, because OnDownloadCompleted uses this state to
                // tell which server has failed.
                mState = InnerState.DownloadingFromCDN;
                StartSeries(FileServerType.CDN);
                break;
            case InnerState.StartDownloadFromOSS:
                s_logger.Value?.Debug("Start download file form oss .");
                mState = InnerState.DownloadingFromOSS;
                StartSeries(FileServerType.OSS);
                break;
            case InnerState.DownloadFailure:
            case InnerState.DownloadSuccess:
                {
                    // Read before Clear, which resets the state to Idle.
                    var result = mState == InnerState.DownloadSuccess;
                    Clear();
                    // Already idle: the callback may start the next file at once.
                    mCallBack?.Invoke(result);
                    break;
                }
        }
    }

    public string GetRemoteResFileUrl(string fileName, FileServerType fileServerType) =>
        DownloadPaths.GetRemoteResFileUrl(fileName, fileServerType, AppUpdaterConfigManager.AppUpdaterConfig);

    public string? GetLocalFilePath() =>
        mCurDownloadInfo is null ? null : DownloadPaths.GetLocalFilePath(mCurDownloadInfo, AppUpdaterConfigManager.AppUpdaterConfig);

    /// <summary>
    /// A false in DownloadingFromCDN leads to StartDownloadFromOSS, and the same false in
    /// DownloadingFromOSS leads to DownloadFailure. With four attempts per series, a file can take
    /// eight attempts before it is reported as failed.
    /// </summary>
    public void OnDownloadCompleted(bool result)
    {
        if (result)
            mState = InnerState.DownloadSuccess;
        else if (mState == InnerState.DownloadingFromCDN)
            mState = InnerState.StartDownloadFromOSS;
        else
            mState = InnerState.DownloadFailure;
    }

    /// <summary>
    /// Reads the limits from the configuration for each series. The component ignores Download
    /// unless it is idle; it is idle again before it reports the CDN failure, so the OSS series can
    /// follow.
    /// </summary>
    private void StartSeries(FileServerType type)
    {
        var file = mCurDownloadInfo!;
        var limits = TransferLimits.From(AppUpdaterConfigManager.AppUpdaterConfig);
        mDownloadCore.Limits = limits;
        mDownloadCore.RetryInterval = (float)limits.RetrySeconds;
        mDownloadCore.Download(GetRemoteResFileUrl(file.GetRNUTF8(), type), mLocalPath!, file.H, OnDownloadCompleted);
    }

    public enum InnerState
    {
        Idle = 0,
        StartDownloadFromCDN = 1,
        DownloadingFromCDN = 2,
        StartDownloadFromOSS = 3,
        DownloadingFromOSS = 4,
        DownloadFailure = 5,
        DownloadSuccess = 6,
    }
}
