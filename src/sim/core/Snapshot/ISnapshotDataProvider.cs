namespace Corvid.Utility.Snapshot;

/// <summary>The snapshot archive as the routers, state initialization and the desync check see it.</summary>
public interface ISnapshotDataProvider
{
    Snapshot? GetSnapshot(int frame);

    /// <summary>Everything to undo to return to that frame, or none when the archive does not reach it.</summary>
    RollbackData? GetRollbackData(int frame);

    /// <summary>After the restore from <paramref name="data"/>: with pooling on, the versions it held go back to their pools.</summary>
    void ReleaseRollbackData(RollbackData data);

    /// <summary>Drops the archived snapshots of that frame and later.</summary>
    void RemoveSnapshots(int frame);

    void ForceSnapshot(int frame);

    void PrintArchive(int frame);

    void StoreClientSnapshot(int hostId, Snapshot? snapshot);

    Snapshot? GetClientSnapshot(int hostId, int frame);

    /// <summary>A new snapshot of the current state, not archived; it takes over the store's change lists and pending inputs.</summary>
    Snapshot CreateExplicitSnapshot(int frame);
}
