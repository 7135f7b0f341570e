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
                // No server serves this app version: the app itself must be updated, even when the configuration
                // carries no "update_info" (its record is then empty and the game shows its own store link).
                if (AppVersionManager.WMConfig?.UpdateData is { } update)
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
