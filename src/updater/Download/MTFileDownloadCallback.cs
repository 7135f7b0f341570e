using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>True means the file is at its final path with the expected content.</summary>
public delegate void MTFileDownloadCallback(bool result, FileDesc handle);
