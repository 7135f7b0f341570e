/*
 * Holds one frame's world in two forms: serialized entries that describe the state, and lists of
 * live objects that tell what changed. AddObject, the Load methods and AddInputs fill an instance,
 * and Recycle empties it so that it can be filled again. GetProto and Deserialize carry the
 * entries, inputs and id counter through the protobuf schema. Compare gives a quick yes or no,
 * while DeepCompare also reports which objects differ; only Compare looks at the frame, counter
 * and size.
 */
using System.Globalization;
using System.Text;
using Corvid.MessageControl.InputBuffer;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Utility.Snapshot;

/// <summary>The object store at the end of one tick, with the changes and the inputs since the preceding capture.</summary>
public class Snapshot
{
    private const int WriterCapacity = 256;

    public Snapshot(int frame)
    {
        Frame = frame;
    }

    public Snapshot(ProtoSnapshot proto)
    {
        Deserialize(proto);
    }

    /// <summary>
    /// Set this before calling AddInputs, which checks the entry's frame against it.
    /// </summary>
    public int Frame { get; set; }

    /// <summary>Sum of the state lengths of all entries.</summary>
    public int Size { get; private set; }

    /// <summary>The store's global id counter at capture.</summary>
    public int CurrentObjectId { get; set; }

    /// <summary>Entries in ascending id order when captured from the store.</summary>
    public List<SnapshotEntry> Objects { get; } = [];

    public List<ObjectBase> ObjectsCreated { get; } = [];

    public List<ObjectBase> ObjectsDeleted { get; } = [];

    /// <summary>Previous versions replaced by updates.</summary>
    public List<ObjectBase> ObjectsModified { get; } = [];

    /// <summary>
    /// Null when the frame has no inputs; InputCount then reads zero.
    /// </summary>
    public InputBufferEntry? Inputs { get; private set; }

    /// <summary>Milliseconds spent capturing.</summary>
    public double ObjectSerializeTime { get; set; }

    public double ArchiveSerializeTime { get; set; }

    public int ObjectCount => Objects.Count;

    public int InputCount => Inputs?.Count ?? 0;

    /// <summary>
    /// Size grows only here, so an entry put directly into Objects would leave it too small.
    /// Entries with 10 bytes, no data and 6 bytes give a Size of 16.
    /// </summary>
    public void AddObject(SnapshotEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Objects.Add(entry);
        Size += entry.Data?.Length ?? 0;
    }

    public void AddObject(int type, ObjectId objectId, GameId gameId, int inputFrame, byte[]? data, long sequenceId) =>
        AddObject(new SnapshotEntry(type, objectId, gameId, inputFrame, data, sequenceId));

    /// <summary>Empties a snapshot that left the archive for its next capture, keeping the lists' storage.</summary>
    internal void Recycle(int frame)
    {
        // Every field has to be reset here, or the next capture would carry over a figure from the
        // old frame. The entries and live objects are only let go, not returned to a pool.
        Frame = frame;
        Size = 0;
        CurrentObjectId = 0;
        Objects.Clear();
        ObjectsCreated.Clear();
        ObjectsDeleted.Clear();
        ObjectsModified.Clear();
        Inputs = null;
        ObjectSerializeTime = 0;
        ArchiveSerializeTime = 0;
    }

    public void LoadObjectsCreated(List<ObjectBase> list) => Load(ObjectsCreated, list);

    public void LoadObjectsDeleted(List<ObjectBase> list) => Load(ObjectsDeleted, list);

    public void LoadObjectsModified(List<ObjectBase> list) => Load(ObjectsModified, list);

    /// <summary>Takes the inputs of this snapshot's frame; none is ignored and another frame's entry is refused.</summary>
    public void AddInputs(InputBufferEntry? inputs)
    {
        // A null leaves inputs that were added earlier in place; it does not clear them.
        if (inputs is null)
        {
            return;
        }

        if (inputs.Frame != Frame)
        {
            DLog.LogError($"Snapshot.AddInputs: Attempt to add inputs from frame {inputs.Frame} to snapshot for frame {Frame}.  Add operation ignored.");
            return;
        }

        // Keeps the reference, not a copy, and replaces any entry added before.
        Inputs = inputs;
    }

    /// <summary>The schema form; size, change lists, timings and the entries' input frames are not carried.</summary>
    public ProtoSnapshot GetProto()
    {
        // Absent values are flattened on the way out: null data becomes empty bytes and a missing
        // game id becomes 0/0. After a round trip they come back as an empty array and a GameId of
        // 0/0, not as null; Size is unaffected, since both forms of data count zero bytes.
        var proto = new ProtoSnapshot { Frame = Frame, CurrentObjectId = CurrentObjectId };
        foreach (SnapshotEntry entry in Objects)
        {
            proto.Objects.Add(new ProtoSnapshotEntry
            {
                Type = entry.Type,
                ObjectId = entry.IdValue,
                GameIdHost = entry.GameId?.HostId ?? 0,
                GameIdInstance = entry.GameId?.InstanceId ?? 0,
                Data = entry.Data is null ? ByteString.Empty : ByteString.CopyFrom(entry.Data),
                SequenceId = entry.SequenceId,
            });
        }

        // The field stays unset when there are no inputs, which Deserialize reads back as null.
        if (Inputs is not null)
        {
            proto.Inputs = Inputs.GetProto();
        }

        return proto;
    }

    /// <summary>Replaces frame, counter, entries and inputs with those of the schema form.</summary>
    public void Deserialize(ProtoSnapshot proto)
    {
        ArgumentNullException.ThrowIfNull(proto);
        // The change lists and timings are left as they were. On a snapshot built by the proto
        // constructor they are empty and zero.
        Frame = proto.Frame;
        CurrentObjectId = proto.CurrentObjectId;
        Objects.Clear();
        // Must go back to zero along with the entries, because each AddObject call below adds its
        // length again.
        Size = 0;
        foreach (ProtoSnapshotEntry entry in proto.Objects)
        {
            // The input frame is passed as 0 because the schema does not carry it. The null id is
            // mapped to NullObjectId instead of going through CreateRaw.
            AddObject(
                entry.Type,
                entry.ObjectId == ObjectId.NULL_OBJECT_ID_VALUE ? ObjectId.NullObjectId : ObjectId.CreateRaw(entry.ObjectId),
                new GameId(entry.GameIdHost, entry.GameIdInstance),
                0,
                entry.Data.ToByteArray(),
                entry.SequenceId);
        }

        Inputs = proto.Inputs is null ? null : new InputBufferEntry(proto.Inputs);
    }

    public byte[] Serialize() => GetProto().ToByteArray();

    /// <summary>Quick check: counts, size, frame, counter and the entries position by position.</summary>
    public bool Compare(Snapshot? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // The cheap figures go first, and equal counts also keep the index into the other list
        // within range below. Inputs, change lists and timings play no part in the result.
        if (ObjectCount != other.ObjectCount || Size != other.Size || Frame != other.Frame || CurrentObjectId != other.CurrentObjectId)
        {
            return false;
        }

        for (int i = 0; i < Objects.Count; i++)
        {
            if (Objects[i] != other.Objects[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Full comparison: the objects found on one side only (by id and type), and the shared objects whose
    /// state differs, compared in list order. True only when all three lists are empty.
    /// </summary>
    public bool DeepCompare(
        Snapshot other,
        out List<SnapshotEntry> inMineNotOther,
        out List<SnapshotEntry> inOtherNotMine,
        out List<(SnapshotEntry Mine, SnapshotEntry Other)> compareFails)
    {
        ArgumentNullException.ThrowIfNull(other);

        // Hash sets keep this linear; the desync check and the re-initialization merge run it over whole worlds.
        var mineKeys = new HashSet<SnapshotEntry>(Objects, SnapshotEntryIdComparer.Instance);
        // With ids 1, 2, 3 here and 2, 3, 4 in the other, all of one type, id 1 lands in the first
        // list, id 4 in the second, and both shared lists hold 2, 3.
        var otherKeys = new HashSet<SnapshotEntry>(other.Objects, SnapshotEntryIdComparer.Instance);
        inMineNotOther = OneSided(Objects, otherKeys);
        inOtherNotMine = OneSided(other.Objects, mineKeys);
        List<SnapshotEntry> sharedMine = Shared(Objects, otherKeys);
        List<SnapshotEntry> sharedOther = Shared(other.Objects, mineKeys);
        compareFails = [];
        // The counts can differ only when a key is repeated unevenly, such as id 5 twice here and
        // once there. Pairing by position would then be meaningless, so compareFails stays empty
        // and the one-sided lists are still returned.
        if (sharedMine.Count != sharedOther.Count)
        {
            DLog.LogError("Snapshot.DeepCompare: object counts don't match after removing mismatched object from both lists.  Internal error.  Compare aborted.");
            return false;
        }

        for (int i = 0; i < sharedMine.Count; i++)
        {
            // Pairing by index relies on both lists having the same relative order, as ascending
            // ids give. Shared ids 2, 3 against 3, 2 would pair different objects and report both.
            if (sharedMine[i] != sharedOther[i])
            {
                compareFails.Add((sharedMine[i], sharedOther[i]));
            }
        }

        return compareFails.Count == 0 && inMineNotOther.Count == 0 && inOtherNotMine.Count == 0;
    }

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Snapshot for frame {0}: Current object id {1}, {2} objects, {3} created, {4} modified, {5} deleted.  {6} inputs.",
            Frame,
            CurrentObjectId,
            ObjectCount,
            ObjectsCreated.Count,
            ObjectsModified.Count,
            ObjectsDeleted.Count,
            InputCount);

    /// <summary>
    /// Rebuilds each entry into a live object to print it, sharing one writer across all entries.
    /// The text is gathered and logged in a single call, so the block stays together in the log.
    /// </summary>
    public void PrintVerbose(IObjectDataProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        string stars = new('*', 95);
        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine(stars);
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "* Snapshot - frame {0}, {1} inputs, {2} objects", Frame, InputCount, ObjectCount));
        text.AppendLine(stars);
        text.AppendLine();
        text.AppendLine("Objects:");
        var writer = new ByteBufferWriter<byte>(WriterCapacity);
        foreach (SnapshotEntry entry in Objects)
        {
            ObjectBase? obj = SnapshotUtils.Rebuild(provider, entry, writer);
            if (obj is null)
            {
                // An entry that cannot be rebuilt is left out, so fewer objects may be printed
                // than the heading counts.
                continue;
            }

            text.AppendLine();
            obj.DebugPrint(text);
        }

        text.AppendLine();
        text.AppendLine(stars);
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "* Snapshot - frame {0} complete", Frame));
        text.AppendLine(stars);
        text.AppendLine();
        DLog.Log(text.ToString());
    }

    /// <summary>
    /// Logs the entries as stored, one call each, and so needs no provider.
    /// </summary>
    public void PrintObjects()
    {
        foreach (SnapshotEntry entry in Objects)
        {
            DLog.Log(entry.ToString());
        }
    }

    /// <summary>
    /// Copies the references, so the caller may clear its own list afterwards. The source must not
    /// be the target itself, since that is emptied first.
    /// </summary>
    private static void Load(List<ObjectBase> target, List<ObjectBase> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        target.Clear();
        target.AddRange(source);
    }

    /// <summary>
    /// Returns entries whose key the other side lacks, in list order; the seen set reports a
    /// repeated key once.
    /// </summary>
    private static List<SnapshotEntry> OneSided(List<SnapshotEntry> entries, HashSet<SnapshotEntry> otherKeys)
    {
        var result = new List<SnapshotEntry>();
        var seen = new HashSet<SnapshotEntry>(SnapshotEntryIdComparer.Instance);
        foreach (SnapshotEntry entry in entries)
        {
            if (!otherKeys.Contains(entry) && seen.Add(entry))
            {
                result.Add(entry);
            }
        }

        return result;
    }

    /// <summary>
    /// Keeps repeated keys, unlike OneSided, because the count check in DeepCompare depends on
    /// them.
    /// </summary>
    private static List<SnapshotEntry> Shared(List<SnapshotEntry> entries, HashSet<SnapshotEntry> otherKeys)
    {
        var result = new List<SnapshotEntry>(entries.Count);
        foreach (SnapshotEntry entry in entries)
        {
            if (otherKeys.Contains(entry))
            {
                result.Add(entry);
            }
        }

        return result;
    }
}
