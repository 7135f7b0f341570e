/*
 * MTFileDownloader sets the temporary path first, then calls Download and polls Update until
 * downloadCompleted reports the outcome.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

public interface IMTHttpDownloadComponent
{
    void Update();

    void Download(string url, string filePath, int size, string md5, Action<bool> downloadCompleted);

    float GetProgress();

    void SetTemporaryPath(string fileName);
}
