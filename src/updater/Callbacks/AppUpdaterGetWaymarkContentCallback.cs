namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The raw Waymark configuration text, before it is parsed.</summary>
public delegate void AppUpdaterGetWaymarkContentCallback(string content);
