namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>Kept for callers that name it; no transition leads here.</summary>
public sealed class AppUpdateResCheckState : BaseAppUpdaterFunctionalState
{
    public override void Enter(AppUpdaterFsmOwner entity, params object[] args) => base.Enter(entity, args);

    public override void Execute(AppUpdaterFsmOwner entity) => base.Execute(entity);

    public override void Reset() => base.Reset();
}
