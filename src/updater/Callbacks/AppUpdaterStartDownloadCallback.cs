namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Kept for callers that set it; the updater never calls it.</summary>
public delegate void AppUpdaterStartDownloadCallback();
