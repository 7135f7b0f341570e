namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The update ended in error.</summary>
public delegate void AppUpdaterErrorCallback(AppUpdaterErrorType errorType, string desc);
