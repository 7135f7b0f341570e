namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The target version (major and minor of the app version, the resource version number as patch) is known.</summary>
public delegate void AppUpdaterOnTargetVersionObtainCallback(string version);
