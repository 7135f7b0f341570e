namespace Bonsai;

/// <summary>A decorator whose running child can be stopped from elsewhere, ending it with a chosen status.</summary>
[BonsaiNode("Decorators/", "Interruptable")]
public class Interruptable : Decorator
{
    private bool isRunning;
    private Status returnStatus = Status.Failure;
    private bool isInterrupted;

    public bool IsRunning => isRunning;

    public override void OnEnter()
    {
        isRunning = true;
        isInterrupted = false;
        base.OnEnter();
    }

    public override Status Run() => isInterrupted ? returnStatus : ChildStatus ?? Status.Failure;

    public override void OnExit() => isRunning = false;

    /// <summary>Unwinds the child's branch; the interruptable then returns <paramref name="status"/>.</summary>
    public void PerformInterruption(Status status)
    {
        if (!isRunning)
        {
            return;
        }

        isInterrupted = true;
        returnStatus = status;
        BehaviourTree.Interrupt(child);
    }

    public override BehaviourNode CreateInstance() => new Interruptable();
}
