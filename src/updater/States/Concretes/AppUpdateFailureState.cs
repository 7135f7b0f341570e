using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Helps;
using Quillmoor.AppUpdaterLib.Runtime.Managers;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Reports the run's error type, or a forced app update when no server serves this app version.</summary>
public sealed class AppUpdateFailureState : BaseAppUpdaterFunctionalState
{
    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        base.Enter(entity, args);
        var type = entity.Context.ErrorType;
        switch (type)
        {
            case AppUpdaterErrorType.WaymarkConfigServersIsUnReachable:
                // "update_info" is optional and parses to an empty record when absent: only a configuration that
                // really says how to update the app turns into a forced update; otherwise it is error 6.
                if (AppVersionManager.WMConfig?.UpdateData is { } update && update.HasUpdateInfo())
                    entity.OnForceUpdateCallBack(update);
                else
                    entity.OnErrorCallback(type, ErrorTypeHelper.GetErrorString(type));
                break;
            case AppUpdaterErrorType.None:
                throw new InvalidOperationException(nameof(AppUpdaterErrorType.None));
            default:
                entity.OnErrorCallback(type, ErrorTypeHelper.GetErrorString(type));
                break;
        }
    }
}
