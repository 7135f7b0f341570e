namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Asked before a download starts with its size in bytes; the receiver calls exactly one of the two actions.</summary>
public delegate void AppUpdaterEnableDownloadJudge(ulong size, Action download, Action stop);
