/*
 * Sums up the snapshot archive for the log: running totals, one row per snapshot, and averages
 * worked out from the totals when read. SnapshotMgr.GetStats keeps a single instance, which it
 * clears and refills from the archive, oldest snapshot first, so a result holds only until the
 * next call. Add must follow Clear, or snapshots are counted twice.
 */
using System.Globalization;
using System.Text;

namespace Corvid.Utility.Snapshot;

/// <summary>Figures of the snapshot archive.</summary>
public class SnapshotStats
{
    public int Count { get; set; }

    public int Size { get; set; }

    /// <summary>
    /// Milliseconds summed over whole captures: the timed span in SnapshotMgr.Capture also covers
    /// entry matching and the change lists.
    /// </summary>
    public double TotalObjectSerializeTime { get; set; }

    public double TotalSnapshotSerializeTime { get; set; }

    public List<SnapStatEntry> Entries { get; } = [];

    /// <summary>
    /// Integer division drops the fraction: sizes 100 and 101 give 201 / 2 = 100.
    /// </summary>
    public int AverageSnapSize => Count == 0 ? 0 : Size / Count;

    /// <summary>
    /// The zero test keeps an empty archive from yielding NaN through 0.0 / 0.
    /// </summary>
    public double AverageObjectSerializeTime => TotalObjectSerializeTime == 0 ? 0 : TotalObjectSerializeTime / Count;

    public double AverageSnapSerializeTime => TotalSnapshotSerializeTime == 0 ? 0 : TotalSnapshotSerializeTime / Count;

    public void Clear()
    {
        Count = 0;
        Size = 0;
        TotalObjectSerializeTime = 0;
        TotalSnapshotSerializeTime = 0;
        Entries.Clear();
    }

    public void Add(Snapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Copies figures instead of keeping the snapshot, which SnapshotMgr recycles for a later
        // frame once it leaves the archive.
        Entries.Add(new SnapStatEntry
        {
            Frame = snapshot.Frame,
            ObjectCount = snapshot.ObjectCount,
            Bytes = snapshot.Size,
            ObjectSerializeTime = snapshot.ObjectSerializeTime,
            SnapshotSerializeTime = snapshot.ArchiveSerializeTime,
            ObjectsCreated = snapshot.ObjectsCreated.Count,
            ObjectsDeleted = snapshot.ObjectsDeleted.Count,
            ObjectsModified = snapshot.ObjectsModified.Count,
        });
        Count++;
        Size += snapshot.Size;
        TotalObjectSerializeTime += snapshot.ObjectSerializeTime;
        TotalSnapshotSerializeTime += snapshot.ArchiveSerializeTime;
    }

    public override string ToString()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendFormat(c, "Archive: Snaphot count {0}, Total size {1}, avg snapshot size {2}, avg object serialize time {3}ms, avg snapshot serialize time {4}ms\n", Count, Size, AverageSnapSize, AverageObjectSerializeTime, AverageSnapSerializeTime);
        text.Append("Per snapshot stats:\n");
        foreach (SnapStatEntry e in Entries)
        {
            text.AppendFormat(c, "  Frame {0}, size {1} bytes, object count {2} ({3} created, {4} deleted, {5} modified), obj serialize time {6}ms, snapshot serialize time {7}ms\n", e.Frame, e.Bytes, e.ObjectCount, e.ObjectsCreated, e.ObjectsDeleted, e.ObjectsModified, e.ObjectSerializeTime, e.SnapshotSerializeTime);
        }

        return text.ToString();
    }
}
