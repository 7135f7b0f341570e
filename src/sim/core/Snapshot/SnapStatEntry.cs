/*
 * A plain mutable record that computes and checks nothing: each figure reads zero until it is set,
 * and setting one leaves the others unchanged.
 */
namespace Corvid.Utility.Snapshot;

/// <summary>Figures of one archived snapshot.</summary>
public class SnapStatEntry
{
    public int Frame { get; set; }

    public int ObjectCount { get; set; }

    public int ObjectsCreated { get; set; }

    public int ObjectsDeleted { get; set; }

    public int ObjectsModified { get; set; }

    public int Bytes { get; set; }

    public double ObjectSerializeTime { get; set; }

    public double SnapshotSerializeTime { get; set; }
}
