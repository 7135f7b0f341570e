using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>The updater's default download service: one file at a time, on the main thread.</summary>
public sealed class RemoteFileDownloadService : Behaviour, IRemoteFileDownloadService
{
    private FileDownloader? mDownloader;

    internal FileDownloader Downloader => EnsureDownloader();

    protected override void Start() => EnsureDownloader();

    protected override void Update() => mDownloader?.Update();

    public void SetDownloadCallBack(FileDownloadCallBack? callback) => EnsureDownloader().SetDownloadCallBack(callback);

    public void StartDownload(FileDesc fileDesc) => EnsureDownloader().Download(fileDesc);

    public void CancelDownload() => mDownloader?.Cancel();

    public void Dispose()
    {
    }

    // A download asked before the first frame still finds its downloader.
    private FileDownloader EnsureDownloader() =>
        mDownloader ??= new FileDownloader(SceneObject.GetComponent<HttpDownloadComponent>() ?? SceneObject.AddComponent<HttpDownloadComponent>());
}
