using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>The multi-thread download service: a whole batch at once, notices on the main thread.</summary>
public interface IMTRemoteFileDownloadService
{
    void SetDownloadCallBack(MTFileDownloadCallback? callback);

    void SetStartCallback(FileStartDownload? callback);

    /// <summary>Starts the batch; the list is held by reference.</summary>
    void StartDownload(List<FileDesc> fileDescs);

    /// <summary>Zeroes the success count and empties the held list; the batch in flight is cancelled and its notices dropped.</summary>
    void ResetService();

    bool IsDownloadCompleted();

    void Dispose();
}
