namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>True means the file is at its final path with the expected content.</summary>
public delegate void FileDownloadCallBack(bool result);
