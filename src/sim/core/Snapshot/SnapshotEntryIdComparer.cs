namespace Corvid.Utility.Snapshot;

/// <summary>Entries are the same object when id and type are equal, whatever their state.</summary>
public sealed class SnapshotEntryIdComparer : IEqualityComparer<SnapshotEntry>
{
    public static SnapshotEntryIdComparer Instance { get; } = new();

    public bool Equals(SnapshotEntry? x, SnapshotEntry? y)
    {
        if (ReferenceEquals(x, y))
        {
            return true;
        }

        return x is not null && y is not null && x.IdValue == y.IdValue && x.Type == y.Type;
    }

    public int GetHashCode(SnapshotEntry obj) => obj is null ? 0 : SnapshotEntry.HashOf(obj);
}
