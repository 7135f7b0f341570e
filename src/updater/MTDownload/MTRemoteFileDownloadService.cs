using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Pool = Quillmoor.ThreadPool.Runtime.ThreadPool;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// Downloads a batch of files on the worker pool, up to eight at once, each in parallel byte ranges. Notices reach
/// the caller on the main thread through the pool's per-frame pump.
/// </summary>
public sealed class MTRemoteFileDownloadService : Behaviour, IMTRemoteFileDownloadService
{
    private MTFileDownloadCallback? mOnFiledDownloaded;
    private FileStartDownload? mOnFiledStartDownload;
    private List<FileDesc>? mFileList;
    private int mDownloaded;

    // Each batch has its own number and cancellation: a task of an abandoned batch never runs in, or reports
    // into, a later one, so the success count can only rise from the batch's own files.
    private int mBatch;
    private CancellationTokenSource? mCancel;
    private readonly List<ResourceDownloadTask> mTasks = new();

    public int Batch => mBatch;

    protected override void Update() => Pool.Instance.Update();

    protected override void OnDestroy() => AbandonBatch();

    public void SetDownloadCallBack(MTFileDownloadCallback? callback) => mOnFiledDownloaded = callback;

    public void SetStartCallback(FileStartDownload? callback) => mOnFiledStartDownload = callback;

    public void StartDownload(List<FileDesc> fileDescs)
    {
        ArgumentNullException.ThrowIfNull(fileDescs);
        AbandonBatch();
        mDownloaded = 0;
        mFileList = fileDescs;
        mCancel = new CancellationTokenSource();
        var batch = mBatch;
        foreach (var file in fileDescs)
        {
            var task = new ResourceDownloadTask(file, mCancel.Token, batch);
            task.mDownloadCallback = (result, handle) => OnFileDownloaded(batch, result, handle);
            task.mStartCallback = handle => OnFileDownloadStarted(batch, handle);
            mTasks.Add(task);
            Pool.Instance.AddTask(task);
        }
        if (Pool.Instance.IsClose())
            Pool.Instance.ReStart();
    }

    public void ResetService()
    {
        AbandonBatch();
        mDownloaded = 0;
        mFileList?.Clear();
    }

    public bool IsDownloadCompleted() => mDownloaded >= (mFileList?.Count ?? 0);

    public void Dispose()
    {
    }

    private void OnFileDownloadStarted(int batch, FileDesc file)
    {
        if (batch == mBatch)
            mOnFiledStartDownload?.Invoke(file);
    }

    private void OnFileDownloaded(int batch, bool result, FileDesc file)
    {
        if (batch != mBatch)
            return;
        if (result)
        {
            // Counted before the caller's callback, so IsDownloadCompleted inside it already sees this file.
            mDownloaded++;
            mOnFiledDownloaded?.Invoke(true, file);
            if (IsDownloadCompleted())
                Pool.Instance.Close();
            return;
        }
        mOnFiledDownloaded?.Invoke(false, file);
        Pool.Instance.Close();
        // Files not started yet would otherwise run with the next batch.
        foreach (var task in mTasks)
            task.IsStop = true;
    }

    private void AbandonBatch()
    {
        mBatch++;
        foreach (var task in mTasks)
            task.IsStop = true;
        mTasks.Clear();
        // Not disposed: the abandoned batch's tasks may still wait on its token.
        mCancel?.Cancel();
        mCancel = null;
    }
}
