namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Events routed through the update state machine; one no state handles is dropped.</summary>
public enum AppUpdaterInnerEventType
{
    PerformAppUpdate = 0,
    StartPerformResUpdateOperation = 1,
    StartPerformResPartialUpdateOperation = 2,
    OnCurrentResUpdateCompleted = 3,
    PerformResUpdateOperation = 4,
    OnApplicationFocus = 5,
    OnApplicationQuit = 6,
}
