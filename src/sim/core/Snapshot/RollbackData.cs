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

    public bool IsEmpty =>
        ObjectsCreated.Count == 0 && ObjectsDeleted.Count == 0 && ObjectsModified.Count == 0
        && ObjectIdsToReclaim.Count == 0 && Inputs.Count == 0;

    public void Clear()
    {
        ObjectsCreated.Clear();
        ObjectsDeleted.Clear();
        ObjectsModified.Clear();
        ObjectIdsToReclaim.Clear();
        Inputs.Clear();
    }
}
