using Corvid.MessageControl.InputBuffer;
using Corvid.ObjectManager;

namespace Corvid.Utility.Snapshot;

/// <summary>What must be undone to return to a past frame, each list newest first; the inputs run oldest frame first.</summary>
public class RollbackData
{
    public List<ObjectBase> ObjectsCreated { get; } = [];

    public List<ObjectBase> ObjectsDeleted { get; } = [];

    /// <summary>Previous versions replaced by updates.</summary>
    public List<ObjectBase> ObjectsModified { get; } = [];

    /// <summary>The created objects again, in the order in which the store can hand their ids back.</summary>
    public List<ObjectBase> ObjectIdsToReclaim { get; } = [];

    public LinkedList<InputBufferEntry> Inputs { get; } = new();

    // The list nodes of earlier rollbacks, so a warm rollback links its inputs without allocating.
    private readonly Stack<LinkedListNode<InputBufferEntry>> m_freeNodes = new();

    public bool IsEmpty =>
        ObjectsCreated.Count == 0 && ObjectsDeleted.Count == 0 && ObjectsModified.Count == 0
        && ObjectIdsToReclaim.Count == 0 && Inputs.Count == 0;

    public void Clear()
    {
        ObjectsCreated.Clear();
        ObjectsDeleted.Clear();
        ObjectsModified.Clear();
        ObjectIdsToReclaim.Clear();
        while (Inputs.First is { } node)
        {
            Inputs.Remove(node);
            m_freeNodes.Push(node);
        }
    }

    /// <summary>Adds an input entry in front, on a list node used before where there is one.</summary>
    internal void AddInputFirst(InputBufferEntry entry) => Inputs.AddFirst(Node(entry));

    internal void AddInputLast(InputBufferEntry entry) => Inputs.AddLast(Node(entry));

    /// <summary>Takes the first input entry off the list, keeping its node for the next rollback.</summary>
    internal InputBufferEntry TakeFirstInput()
    {
        LinkedListNode<InputBufferEntry> node = Inputs.First!;
        Inputs.Remove(node);
        InputBufferEntry entry = node.Value;
        node.Value = null!;
        m_freeNodes.Push(node);
        return entry;
    }

    private LinkedListNode<InputBufferEntry> Node(InputBufferEntry entry)
    {
        if (!m_freeNodes.TryPop(out LinkedListNode<InputBufferEntry>? node))
        {
            return new LinkedListNode<InputBufferEntry>(entry);
        }

        node.Value = entry;
        return node;
    }
}
