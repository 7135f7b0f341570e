using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// A decorator that admits its child only while its condition holds and, depending on <see cref="abortType"/>,
/// re-checks the condition when its data changes: a condition turning false ends its own running branch (Self), a
/// condition turning true pulls the nearest composite back from a lower-priority branch (LowerPriority).
/// </summary>
[BonsaiNode("Hide/", "")]
public abstract class ConditionalAbort : Decorator
{
    [JsonProperty("at")]
    public AbortType abortType = AbortType.None;

    public bool IsObserving { get; private set; }

    /// <summary>True from the node's entry to its exit.</summary>
    public bool IsActive { get; private set; }

    public abstract bool Condition();

    /// <summary>Start watching the data behind the condition.</summary>
    protected virtual void OnObserverBegin()
    {
    }

    /// <summary>Stop watching the data behind the condition.</summary>
    protected virtual void OnObserverEnd()
    {
    }

    public override void OnEnter()
    {
        IsActive = true;
        if (abortType != AbortType.None && !IsObserving)
        {
            IsObserving = true;
            OnObserverBegin();
        }

        if (Condition())
        {
            base.OnEnter();
        }
    }

    /// <summary>The child's exit status; Failure when the condition kept the child from running.</summary>
    public override Status Run() => ChildStatus ?? Status.Failure;

    public override void OnExit()
    {
        // LowerPriority and Both keep watching until their composite ancestor exits.
        if ((abortType == AbortType.None || abortType == AbortType.Self) && IsObserving)
        {
            StopObserving();
        }

        IsActive = false;
    }

    public override void OnCompositeParentExit()
    {
        if (IsObserving)
        {
            StopObserving();
        }

        base.OnCompositeParentExit();
    }

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is ConditionalAbort abort)
        {
            abort.abortType = abortType;
        }
    }

    /// <summary>Re-checks the condition after the data behind it changed, and aborts as the abort type allows.</summary>
    public void Evaluate()
    {
        bool condition = Condition();
        if (IsActive && !condition)
        {
            AbortCurrentBranch();
        }
        else if (!IsActive && condition)
        {
            AbortLowerPriorityBranch();
        }
    }

    /// <summary>The abort line; subclasses append a line break and their own text after it.</summary>
    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append("Aborts ").Append(abortType.ToString());
    }

    private void StopObserving()
    {
        IsObserving = false;
        OnObserverEnd();
    }

    private void AbortCurrentBranch()
    {
        if ((abortType == AbortType.Self || abortType == AbortType.Both) && Parent is not null)
        {
            Iterator?.AbortRunningChildBranch(Parent, indexOrder);
        }
    }

    private void AbortLowerPriorityBranch()
    {
        if (abortType != AbortType.LowerPriority && abortType != AbortType.Both)
        {
            return;
        }

        BehaviourNode? ancestor = Parent;
        int branchIndex = indexOrder;
        while (ancestor is not null && ancestor is not Composite)
        {
            branchIndex = ancestor.indexOrder;
            ancestor = ancestor.Parent;
        }

        // Compare running positions, not child indices: a random composite runs its children in shuffled order.
        if (ancestor is Composite composite && composite.PositionOfChild(branchIndex) < composite.CurrentChildIndex)
        {
            Iterator?.AbortRunningChildBranch(composite, branchIndex);
        }
    }
}
