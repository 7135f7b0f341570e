using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.LoggerModule.Runtime;
using Quillmoor.ThreadPool.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>One file of a batch as a worker-pool task; its start and end reach the main thread through the pool's pump.</summary>
public sealed class ResourceDownloadTask : ThreadTask
{
    private static readonly LazyLogger s_logger = new("ResourceDownloadTask");

    private readonly FileDesc mFile;
    private readonly MTFileDownloader mDownloader;
    private readonly MTHttpDownloadComponent mComponent;

    /// <summary>Main thread: builds the downloader and computes every path.</summary>
    public ResourceDownloadTask(FileDesc file, CancellationToken cancellation, int batch)
    {
        mFile = file ?? throw new ArgumentNullException(nameof(file));
        Batch = batch;
        var limits = TransferLimits.From(AppUpdaterConfigManager.AppUpdaterConfig);
        mComponent = new MTHttpDownloadComponent { Cancellation = cancellation, Limits = limits, RetryInterval = (float)limits.RetrySeconds };
        mDownloader = new MTFileDownloader(mComponent);
        mDownloader.PreDownload(file);
        OnStartProcess += OnDownloadStarted;
        OnFinishProcess += OnDwonloadFinished;
        // A task whose processing threw still ends: as a failed file, so the caller never waits for it.
        OnError += OnDwonloadFinished;
    }

    public MTFileDownloadCallback? mDownloadCallback { get; set; }

    public FileStartDownload? mStartCallback { get; set; }

    /// <summary>The batch the task belongs to; the service drops notices of any other.</summary>
    public int Batch { get; }

    public MTFileDownloader Downloader => mDownloader;

    public override void Process()
    {
        try
        {
            mDownloader.Download(mFile);
        }
        catch (Exception e)
        {
            s_logger.Value?.Warn("Download task failed : " + e.Message);
            Error();
        }
    }

    private void OnDownloadStarted(ThreadTask task)
    {
        OnStartProcess -= OnDownloadStarted;
        mStartCallback?.Invoke(mFile);
    }

    private void OnDwonloadFinished(ThreadTask task)
    {
        OnFinishProcess -= OnDwonloadFinished;
        OnError -= OnDwonloadFinished;
        mDownloadCallback?.Invoke(!IsError && mDownloader.IsSucceed, mFile);
    }
}
