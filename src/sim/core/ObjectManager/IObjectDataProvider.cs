using Corvid.MessageControl.InputBuffer;

namespace Corvid.ObjectManager;

/// <summary>The object store as the routers, the snapshot manager and the replay tools see it.</summary>
public interface IObjectDataProvider : IObjectFactory
{
    /// <summary>A live view, not a copy, of the stored objects in ascending id order.</summary>
    IReadOnlyList<ObjectBase> GetObjectList();

    List<ObjectBase> GetObjectsCreated();

    List<ObjectBase> GetObjectsDeleted();

    /// <summary>The previous versions replaced by updates since the last capture.</summary>
    List<ObjectBase> GetObjectsModified();

    void ClearObjectsCreated();

    void ClearObjectsDeleted();

    void ClearObjectsModified();

    /// <summary>The pending input entry of the tick being simulated, which the store then forgets.</summary>
    InputBufferEntry? GetInputs();

    void SetInputs(InputBufferEntry? inputs);

    /// <summary>The counter the next global id will use.</summary>
    int GetCurrentObjectId();

    bool ReclaimObjectId(ObjectId id);

    ObjectBase? GetObject(ObjectId id);
}
