namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The update finished.</summary>
public delegate void AppUpdaterPerformCompletedCallback(AppUpdateCompleteInfo info);
