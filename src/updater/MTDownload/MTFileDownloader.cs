using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>Drives one file through a CDN series and, when that fails, an OSS series, on a pool worker.</summary>
public sealed class MTFileDownloader
{
    public const int MaxThreadCount = 8;

    private static readonly LazyLogger s_logger = new("MTFileDownloader");

    private MTFileDownloadCallback? mCallBack;
    private volatile InnerState mState;
    private FileDesc? mCurDownloadInfo;
    private readonly IMTHttpDownloadComponent mDownloadCore;
    private string? mLocalPath;
    private string? mFileName;
    private readonly AppUpdaterConfig mUpdaterConfig;

    /// <summary>Built on the main thread: the settings and every path are read there.</summary>
    public MTFileDownloader(IMTHttpDownloadComponent downloadCore)
    {
        mDownloadCore = downloadCore ?? throw new ArgumentNullException(nameof(downloadCore));
        // The same settings as the rest of the updater, custom loader included, so every download of a run uses
        // the same servers.
        mUpdaterConfig = AppUpdaterConfigManager.AppUpdaterConfig;
    }

    public bool IsSucceed { get; private set; }

    public InnerState State => mState;

    public string? LocalPath => mLocalPath;

    public bool IsDone() => mState is InnerState.DownloadFailure or InnerState.DownloadSuccess;

    public bool IsWorking() => mState != InnerState.Idle;

    public float GetProgress() => mDownloadCore.GetProgress();

    public void SetDownloadCallback(MTFileDownloadCallback? callback) => mCallBack = callback;

    public void Collect(FileDesc fileDesc) => mCurDownloadInfo = new FileDesc(fileDesc);

    public void Clear() => mCurDownloadInfo = null;

    /// <summary>Main thread: the remote name, the final and temporary paths; an unsafe name or a missing MD5 fails the file.</summary>
    public void PreDownload(FileDesc fileDesc)
    {
        ArgumentNullException.ThrowIfNull(fileDesc);
        mFileName = fileDesc.GetRNUTF8();
        Collect(fileDesc);
        mLocalPath = GetLocalFilePath();
        if (!DownloadPaths.CanDownload(fileDesc, mLocalPath, s_logger.Value))
        {
            mState = InnerState.DownloadFailure;
            return;
        }
        mDownloadCore.SetTemporaryPath(Path.GetFileNameWithoutExtension(mLocalPath) + "_" + fileDesc.H);
        mState = InnerState.StartDownloadFromCDN;
    }

    /// <summary>Worker thread: returns when the file is done.</summary>
    public void Download(FileDesc fileDesc)
    {
        // Hashing a file already in place happens here, on the worker, not on the main thread that built the task.
        if (mState == InnerState.StartDownloadFromCDN && DownloadPaths.IsAlreadyDownloaded(mLocalPath!, mCurDownloadInfo!.H))
        {
            s_logger.Value?.Info("The file that path is \"" + mLocalPath + "\" is already downloaded.");
            mState = InnerState.DownloadSuccess;
        }
        while (!IsDone())
            Update();
        Update();
    }

    public void Update()
    {
        mDownloadCore.Update();
        switch (mState)
        {
            case InnerState.StartDownloadFromCDN:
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
                IsSucceed = mState == InnerState.DownloadSuccess;
                if (mCurDownloadInfo is { } file)
                    mCallBack?.Invoke(IsSucceed, file);
                Clear();
                break;
        }
    }

    public string GetRemoteResFileUrl(string fileName, FileServerType fileServerType) =>
        DownloadPaths.GetRemoteResFileUrl(fileName, fileServerType, mUpdaterConfig);

    public string? GetLocalFilePath() => mCurDownloadInfo is null ? null : DownloadPaths.GetLocalFilePath(mCurDownloadInfo, mUpdaterConfig);

    public void OnDownloadCompleted(bool result)
    {
        if (result)
            mState = InnerState.DownloadSuccess;
        else if (mState == InnerState.DownloadingFromCDN)
            mState = InnerState.StartDownloadFromOSS;
        else
            mState = InnerState.DownloadFailure;
    }

    private void StartSeries(FileServerType type) =>
        mDownloadCore.Download(GetRemoteResFileUrl(mFileName!, type), mLocalPath!, mCurDownloadInfo!.S, mCurDownloadInfo.H, OnDownloadCompleted);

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
