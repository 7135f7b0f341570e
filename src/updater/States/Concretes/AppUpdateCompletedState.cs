namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Saves the reached revision, shows full progress, and moves to the final state the next frame.</summary>
public sealed class AppUpdateCompletedState : BaseAppUpdaterFunctionalState
{
    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        base.Enter(entity, args);
        if (Managers.AppVersionManager.AppInfo is not null)
            entity.Context.SaveAppRevision();
        entity.Context.ProgressData.Progress = 1f;
    }

    public override void Execute(AppUpdaterFsmOwner entity) => entity.ChangeState<AppUpdateFinalState>();

    public override void Exit(AppUpdaterFsmOwner entity) => base.Exit(entity);
}
