/*
 * Running this task stops other branches of the tree: it passes a chosen status to the linked
 * nodes that are running, and its own result does not depend on them.
 */
namespace Bonsai;

/// <summary>Interrupts every running linked interruptable, then succeeds.</summary>
[BonsaiNode("Tasks/", "Interruptor")]
public class Interruptor : Task
{
    /// <summary>
    /// Picks the status handed to the interrupted nodes; Run itself returns Success either way,
    /// even with an empty list.
    /// </summary>
    public bool returnSuccess;
    public List<Interruptable> linkedInterruptables = new();

    public override Status Run()
    {
        Status status = returnSuccess ? Status.Success : Status.Failure;
        foreach (Interruptable interruptable in linkedInterruptables)
        {
            if (interruptable.IsRunning)
            {
                interruptable.PerformInterruption(status);
            }
        }

        return Status.Success;
    }

    public override BehaviourNode[]? GetReferencedNodes() => linkedInterruptables.ToArray();

    public override BehaviourNode CreateInstance() => new Interruptor();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Interruptor interruptor)
        {
            interruptor.returnSuccess = returnSuccess;
            interruptor.linkedInterruptables = new List<Interruptable>(linkedInterruptables.Count);
            foreach (Interruptable linked in linkedInterruptables)
            {
                // Only the pre-order index is carried over, so these are placeholders until OnCopy
                // replaces the list with what Relink returns for the copy's Tree.
                interruptor.linkedInterruptables.Add(new Interruptable { preOrderIndex = linked.preOrderIndex });
            }
        }
    }

    public override void OnCopy() => linkedInterruptables = NodeLinks.Relink(Tree, linkedInterruptables);
}
