namespace Bonsai;

/// <summary>A leaf that succeeds exactly when its condition holds.</summary>
[BonsaiNode("Hide/", "TreeIcon")]
public class ConditionalTask : Task
{
    public virtual bool Condition() => false;

    public override Status Run() => Condition() ? Status.Success : Status.Failure;

    public override BehaviourNode CreateInstance() => new ConditionalTask();
}
