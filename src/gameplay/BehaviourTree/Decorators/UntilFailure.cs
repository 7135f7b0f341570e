namespace Bonsai;

/// <summary>Runs its child again and again until it fails, then succeeds.</summary>
[BonsaiNode("Decorators/", "RepeatArrow")]
public class UntilFailure : Decorator
{
    public override Status Run()
    {
        if ((ChildStatus ?? Status.Failure) == Status.Failure)
        {
            return Status.Success;
        }

        TraverseChild();
        return Status.Running;
    }

    public override BehaviourNode CreateInstance() => new UntilFailure();
}
