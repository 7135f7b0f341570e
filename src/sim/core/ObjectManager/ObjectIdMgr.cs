namespace Corvid.ObjectManager;

/// <summary>Issues global ids, local ids and sequence ids; only the last issued global id can be handed back.</summary>
public class ObjectIdMgr
{
    public const int INITIAL_ID_VALUE = 1;

    public int CurrentId { get; set; } = INITIAL_ID_VALUE;

    public int CurrentLocalId { get; set; } = INITIAL_ID_VALUE;

    public long SequenceIdGen { get; set; } = INITIAL_ID_VALUE;

    /// <summary>The next global id, or the null id (with an error) once the counter no longer fits an id.</summary>
    public ObjectId GetNextId()
    {
        int n = CurrentId;
        if (n < INITIAL_ID_VALUE || n > ObjectId.MaxCounter)
        {
            DLog.LogError($"ObjectIdMgr: Global id counter {n} is outside the range of object ids.  No id issued.");
            return ObjectId.NullObjectId;
        }

        CurrentId = n + 1;
        return ObjectId.Create(n);
    }

    /// <summary>The next local id, or the null id (with an error) once the counter no longer fits an id.</summary>
    public ObjectId GetNextLocalId()
    {
        int n = CurrentLocalId;
        if (n < INITIAL_ID_VALUE || n > ObjectId.MaxCounter)
        {
            DLog.LogError($"ObjectIdMgr: Local id counter {n} is outside the range of object ids.  No id issued.");
            return ObjectId.NullObjectId;
        }

        CurrentLocalId = n + 1;
        return ObjectId.CreateLocal(n);
    }

    public long GetNextSequenceId() => SequenceIdGen++;

    /// <summary>Hands back the most recently issued global id; anything else is refused.</summary>
    public bool RollbackId(ObjectId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id.IsLocal)
        {
            DLog.LogError($"Attempt to roll back local id {id}.  Rollback of local ids is not allowed.");
            return false;
        }

        int n = id.Value >> 1;
        if (id.IsValid && n == CurrentId - 1)
        {
            CurrentId = n;
            return true;
        }

        DLog.LogError($"Attempt to roll back id {id} when last generated id was {CurrentId - 1}.  Id rollback failed.");
        return false;
    }

    public void Reset()
    {
        CurrentId = INITIAL_ID_VALUE;
        CurrentLocalId = INITIAL_ID_VALUE;
        SequenceIdGen = INITIAL_ID_VALUE;
    }
}
