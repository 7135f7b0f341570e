namespace Bonsai;

/// <summary>Turns the child's failure into success and anything else into failure.</summary>
[BonsaiNode("Decorators/", "Exclamation")]
public class Inverter : Decorator
{
    public override Status Run() => (ChildStatus ?? Status.Success) == Status.Failure ? Status.Success : Status.Failure;

    public override BehaviourNode CreateInstance() => new Inverter();
}
