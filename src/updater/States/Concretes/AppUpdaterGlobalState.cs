/*
 * Drives the sequence of resource rounds through messages. The version check sends the start
 * message, and each finished round reports back here, which selects the next planned round or
 * completes the run. A partial download goes to its own planning state, whose round also reports
 * its completion here.
 */
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.Core.FSM;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Routes the resource rounds: the first or next round, the partial download, or completion.</summary>
public sealed class AppUpdaterGlobalState : BaseAppUpdaterFunctionalState
{
    public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
    {
        var type = (AppUpdaterInnerEventType)eventArgs.EventType;
        Logger?.Debug("AppUpdater receive msg , type : " + type);
        switch (type)
        {
            case AppUpdaterInnerEventType.StartPerformResUpdateOperation:
            // Start and completion share one path: with two planned rounds, the start selects the
            // first, its completion the second, and the second's completion ends the run.
            case AppUpdaterInnerEventType.OnCurrentResUpdateCompleted:
                {
                    var target = entity.Context.ResUpdateTarget;
                    // Advanced before the check, so IsUpdateCompleted judges the round about to
                    // start, not the one just finished.
                    target.CurrentResVersionIdx++;
                    if (entity.Context.IsUpdateCompleted())
                    {
                        entity.ChangeState<AppUpdateCompletedState>();
                    }
                    else
                    {
                        if (entity.Context.DownloadMode == AppUpdateDownloadMode.MultiThread)
                            entity.ChangeState<AppUpdateMTDataResState>();
                        else
                            entity.ChangeState<AppUpdateDataResState>();
                        // Not handled by this switch; the round state entered above takes it,
                        // resets itself and begins.
                        entity.HandleMessage(AppUpdaterInnerEventType.PerformResUpdateOperation);
                    }
                    return true;
                }
            case AppUpdaterInnerEventType.StartPerformResPartialUpdateOperation:
                if (AppUpdaterConfigManager.AppUpdaterConfig.skipAppUpdater)
                {
                    Logger?.Warn("You can't download partial data resources, because current runing mode will skip appupdate operation!");
                    entity.ChangeState<AppUpdateCompletedState>();
                }
                else
                {
                    // The round index is left alone here, because the partial state advances it
                    // after planning its round.
                    entity.ChangeState<AppUpdatePartialDataDownloadState>();
                }
                return true;
            default:
                return false;
        }
    }
}
