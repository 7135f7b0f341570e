namespace Bonsai;

/// <summary>A leaf: the gameplay module's actions and checks derive from it.</summary>
public abstract class Task : BehaviourNode
{
    public override void OnChildExit(int childIndex, Status childStatus)
    {
    }

    public override void OnAbort(int childIndex)
    {
    }

    public override void OnChildEnter(int childIndex)
    {
    }

    public override int MaxChildCount() => 0;

    public override int ChildCount() => 0;

    public override BehaviourNode? GetChildAt(int index) => null;
}
