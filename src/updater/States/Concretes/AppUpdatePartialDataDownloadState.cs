/*
 * Sets up a single filtered round against the installed version and passes it to the single-thread
 * or multi-thread round state, which does the download.
 */
using Quillmoor.AppUpdaterLib.Runtime.Managers;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Plans one round that fetches the entries of the installed engine-resource version the game's filter lets through.</summary>
public sealed class AppUpdatePartialDataDownloadState : BaseAppUpdaterFunctionalState
{
    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        // The global state leads here without passing AppUpdateInitState, so the run is marked as
        // running here.
        entity.State = AppUpdaterFsmOwner.AppUpdaterState.Runing;
        base.Enter(entity, args);
    }

    public override void Execute(AppUpdaterFsmOwner entity)
    {
        Logger?.Info("Start to check update resource !");
        var context = entity.Context;
        var installed = AppVersionManager.AppInfo?.ondrelDataResVersion;
        // Both sides name the installed version, so the round requests that version's own manifest
        // and finishing it leaves the recorded version unchanged.
        context.ResUpdateTarget.VersionDescs = [new VersionDesc { Type = UpdateResourceType.NormalResource, LocalMd5 = installed, RemoteMd5 = installed }];
        context.ResUpdateConfig.Mode = ResSyncMode.SUB_GROUP;
        context.ResUpdateConfig.Filter = entity.FileUpdateRuleFilter;
        context.ResUpdateTarget.CurrentResVersionIdx++;
        if (context.DownloadMode == AppUpdateDownloadMode.MultiThread)
            entity.ChangeState<AppUpdateMTDataResState>();
        else
            entity.ChangeState<AppUpdateDataResState>();
        // Must follow the change of state: the round state starts requesting its manifest on this
        // message.
        entity.HandleMessage(AppUpdaterInnerEventType.PerformResUpdateOperation);
    }
}
