using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.Core.FSM;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Waits for the start: at once, or on the game's event 0 in manual mode.</summary>
public sealed class AppUpdateInitState : BaseAppUpdaterFunctionalState
{
    public override void Execute(AppUpdaterFsmOwner entity)
    {
        if (!AppUpdaterHints.Instance.ManualPerformAppUpdate)
            PerformAppUpdate(entity);
    }

    public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
    {
        if (eventArgs.EventType != (int)AppUpdaterInnerEventType.PerformAppUpdate)
            return false;
        PerformAppUpdate(entity);
        return true;
    }

    private void PerformAppUpdate(AppUpdaterFsmOwner owner)
    {
        owner.State = AppUpdaterFsmOwner.AppUpdaterState.Runing;
        bool skip;
        try
        {
            skip = AppUpdaterConfigManager.AppUpdaterConfig.skipAppUpdater;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            // Without its settings the updater can do nothing; the run ends with an error instead of retrying every frame.
            Logger?.Error("Load appupdater config failure : " + e.Message);
            owner.Context.ErrorType = AppUpdaterErrorType.Unknow;
            owner.ChangeState<AppUpdateFailureState>();
            return;
        }
        if (skip)
            owner.ChangeState<AppUpdateFinalState>();
        else
            owner.ChangeState<AppUpdateGetWaymarkConfigState>();
    }
}
