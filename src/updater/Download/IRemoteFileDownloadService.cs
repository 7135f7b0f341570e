using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>The single-thread download service: one file at a time, reported from its per-frame update.</summary>
public interface IRemoteFileDownloadService
{
    void SetDownloadCallBack(FileDownloadCallBack? callback);

    /// <summary>Ignored while the previous file is still running.</summary>
    void StartDownload(FileDesc fileDesc);

    /// <summary>
    /// Stops the file in flight without reporting it. A round that is left (failed, restarted) calls this, so the
    /// next round's first file is not refused as "still running" and never waits for a report that is not its own.
    /// </summary>
    void CancelDownload();
}
