namespace Bonsai;

/// <summary>Runs its child again and again until it succeeds.</summary>
[BonsaiNode("Decorators/", "RepeatArrow")]
public class UntilSuccess : Decorator
{
    public override Status Run()
    {
        if ((ChildStatus ?? Status.Success) == Status.Success)
        {
            return Status.Success;
        }

        TraverseChild();
        return Status.Running;
    }

    public override BehaviourNode CreateInstance() => new UntilSuccess();
}
