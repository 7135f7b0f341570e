/*
 * Exercises SnapshotMgr, which captures the objects, change lists and inputs of an ObjectMgr into
 * an archive of frames, and the comparison and sorting helpers around it. Tests change the store
 * through Create, Update, Delete and SetInputs, then call FixedUpdate with a frame number to
 * archive that tick. Capturing takes the pending change lists out of the store, so changes made
 * after a capture belong to the next frame. From there the tests check rollback data, restoring,
 * serialization, client snapshots and printed texts.
 */
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.MessageControl.InputBuffer;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Collections;
using Corvid.Utility.Snapshot;
using Snap = Corvid.Utility.Snapshot.Snapshot;

namespace Sim.Tests.Messages;

public class SnapshotTests : MessagesTestBase
{
    /// <summary>
    /// The manager reads this same store, so a change made here is visible to the next capture
    /// without being passed on.
    /// </summary>
    private readonly ObjectMgr m_store = new();
    private readonly SnapshotMgr m_snapshots;

    public SnapshotTests()
    {
        Params.Instance.EnableSnapshotMgr = true;
        m_store.RegisterObjectType(new TestObject(), NetworkType.TCP);
        m_snapshots = new SnapshotMgr(m_store);
    }

    [Fact]
    public void TheArchiveKeepsTheLastSnapshotDepthTicks()
    {
        // This makes 51 captures, one more than the archive holds, so frame 0 drops out and frames
        // 1 to 50 remain.
        for (int frame = 0; frame <= 50; frame++)
        {
            m_snapshots.FixedUpdate(frame);
        }

        Assert.Equal(Enumerable.Range(1, 50), m_snapshots.Archive.Select(s => s.Frame));
        Assert.Null(m_snapshots.GetSnapshot(0));
        Assert.False(m_snapshots.HasFrame(0));
        Assert.True(m_snapshots.HasFrame(1));

        // Removal includes the given frame and everything newer: 49 and 50 go, leaving the 48
        // frames from 1 to 48.
        m_snapshots.RemoveSnapshots(49);
        Assert.Equal(48, m_snapshots.Archive.Last().Frame);

        // With the setting off, both the regular and the forced capture do nothing, so the count
        // stays at 48.
        Params.Instance.EnableSnapshotMgr = false;
        m_snapshots.FixedUpdate(60);
        m_snapshots.ForceSnapshot(61);
        Assert.Equal(48, m_snapshots.Archive.Count);
    }

    // Snapshots and entries leaving the archive are reused by later captures; an entry still shared with the
    // remaining neighbour must not be, or an archived frame would change under its readers.
    [Fact]
    public void RecycledSnapshotsAndEntriesNeverChangeAFrameStillArchived()
    {
        Params.Instance.SnapshotDepth = 4;
        TestObject[] objects = [.. Enumerable.Range(0, 6).Select(Create)];
        var expected = new Dictionary<int, int[]>();
        // Instances are counted by reference, so a recycled snapshot counts once however many
        // frames it has served.
        var seen = new HashSet<Snap>(ReferenceEqualityComparer.Instance);
        for (int frame = 0; frame < 40; frame++)
        {
            // Objects 0 and 1 never change, 2 changes every tick, the others by turns; a rollback every so often.
            if (frame % 9 == 8)
            {
                // The first rollback comes at frame 8 and removes frames 6 and 7. The expected
                // values for those frames are dropped too, as the archive no longer has them to
                // compare.
                m_snapshots.RemoveSnapshots(frame - 2);
                foreach (int gone in expected.Keys.Where(f => f >= frame - 2).ToList())
                {
                    expected.Remove(gone);
                }
            }

            Update(objects[2].ObjectId, frame);
            // The remainder picks object 3, 4 or 5, so at frame 4 object 4 becomes -4. Entries
            // therefore stay shared for differing numbers of ticks, which is what makes premature
            // reuse visible.
            Update(objects[3 + (frame % 3)].ObjectId, -frame);
            m_snapshots.FixedUpdate(frame);
            // The values are copied out as plain ints right after the capture. They are
            // independent of the entries, so a later write into an archived entry would fail the
            // comparison below.
            expected[frame] = [.. m_store.GetObjectList().Select(o => ((TestObject)o).Value)];
            seen.UnionWith(m_snapshots.Archive);
            foreach (Snap snapshot in m_snapshots.Archive)
            {
                Assert.Equal(expected[snapshot.Frame], snapshot.Objects.Select(e => BitConverter.ToInt32(e.Data)));
                Assert.Equal(6 * 4, snapshot.Size);
            }
        }

        // Depth 4 plus the ones a rollback set free.
        Assert.InRange(seen.Count, 4, 8);
        Snap[] archived = [.. m_snapshots.Archive];
        // Object 0 has not changed since it was created, so the oldest and newest archived frames
        // must hold the very same entry.
        Assert.Same(archived[0].Objects[0], archived[^1].Objects[0]);
    }

    [Fact]
    public void RollbackDataUnitesTheChangesFromThatFrameOnNewestFirst()
    {
        TestObject a = Create(1);                    // tick 0, before the window
        TestObject e = Create(5);
        m_snapshots.FixedUpdate(0);
        TestObject b = Create(2);                    // tick 1
        // Update returns the displaced instance, so oldA holds 1 and the later oldA2 holds 10.
        TestObject oldA = Update(a.ObjectId, 10);
        m_store.SetInputs(Entry(1));
        m_snapshots.FixedUpdate(1);
        TestObject c = Create(3);                    // tick 2: c is created and deleted within the window
        // Since c did not exist before the window, undoing its creation is enough: it is expected
        // among the created objects but not among the deleted ones. By contrast, e predates the
        // window and has to be restored.
        Delete(c.ObjectId);
        TestObject deletedE = Delete(e.ObjectId);
        m_store.SetInputs(Entry(2));
        m_snapshots.FixedUpdate(2);
        TestObject d = Create(4);                    // tick 3, still being simulated
        TestObject oldA2 = Update(a.ObjectId, 11);
        m_store.SetInputs(Entry(3));

        // The result joins archived frames 1 and 2 with the changes of tick 3, which are still
        // pending in the store and have not been captured.
        RollbackData data = m_snapshots.GetRollbackData(1)!;

        Assert.Equal([d, c, b], data.ObjectsCreated);
        Assert.Equal(data.ObjectsCreated, data.ObjectIdsToReclaim);
        Assert.Equal([deletedE], data.ObjectsDeleted);
        // The order matters to whoever applies the list: putting back oldA2 and then oldA ends
        // with the value 1 that the object had before frame 1.
        Assert.Equal([oldA2, oldA], data.ObjectsModified);
        Assert.Equal([1, 2, 3], data.Inputs.Select(e => e.Frame));
        // Collecting the data also empties the store's pending lists, so the undone changes of
        // tick 3 cannot leak into the next capture.
        Assert.Empty(m_store.GetObjectsCreated());
        Assert.Null(m_store.GetInputs());

        Assert.Null(m_snapshots.GetRollbackData(-5));
        Assert.Contains("log:SnapshotMgr.GetRollbackData: frame -5 not found in snapshot archive, no rollback is possible.", Sink.Lines);
    }

    [Fact]
    public void IdsReclaimedInRollbackOrderReturnTheCounter()
    {
        m_snapshots.FixedUpdate(0);
        Create(1);
        Create(2);
        m_snapshots.FixedUpdate(1);
        Create(3);

        // Ids come back newest first, so the counter can step down from 4 to 3, 2 and finally 1.
        // The third object counts although its tick was not captured.
        foreach (ObjectBase obj in m_snapshots.GetRollbackData(1)!.ObjectIdsToReclaim)
        {
            Assert.True(m_store.ReclaimObjectId(obj.ObjectId));
        }

        Assert.Equal(1, m_store.GetCurrentObjectId());
    }

    [Fact]
    public void UnchangedObjectsShareTheirEntryWithThePreviousCapture()
    {
        TestObject still = Create(1);
        TestObject moving = Create(2);
        m_snapshots.FixedUpdate(0);
        Update(moving.ObjectId, 20);
        m_snapshots.FixedUpdate(1);

        Snap first = m_snapshots.GetSnapshot(0)!;
        Snap second = m_snapshots.GetSnapshot(1)!;
        // Sharing is decided per object: the untouched one keeps its entry, while the updated one
        // gets a new entry with its new bytes. Size still counts both, 4 bytes each.
        Assert.Same(first.Objects[0], second.Objects[0]);
        Assert.NotSame(first.Objects[1], second.Objects[1]);
        Assert.Equal(20, BitConverter.ToInt32(second.Objects[1].Data));
        Assert.Equal(8, second.Size);
        Assert.Equal(still.ObjectId, second.Objects[0].ObjectId);
    }

    [Fact]
    public void ASnapshotReadBackFromItsSchemaFormComparesEqual()
    {
        Create(1);
        // A local object takes no number from the shared counter, which is why CurrentObjectId is
        // expected to be 2 after the one regular creation.
        m_store.AddObject(m_store.CreateObjectLocal(TestObject.TypeId, new GameId(3, 4), 5, null)!);
        m_store.SetInputs(Entry(7));
        Snap original = m_snapshots.CreateExplicitSnapshot(7);

        var copy = new Snap(ProtoSnapshot.Parser.ParseFrom(original.Serialize()));

        Assert.True(original.Compare(copy));
        // InputFrame reads 0 in the copy, yet Compare still reports the two snapshots equal.
        Assert.Equal(0, copy.Objects[1].InputFrame);
        Assert.Equal(1, copy.InputCount);
        Assert.Equal(2, copy.CurrentObjectId);
        Assert.Equal(original.Size, copy.Size);
    }

    [Fact]
    public void ComparisonsFindChangedAndOneSidedObjects()
    {
        Create(1);
        Create(2);
        Snap server = m_snapshots.CreateExplicitSnapshot(5);
        Snap client = Copy(server);
        // The id stays the same and only the bytes differ, so the object must be reported as a
        // mismatch and not as missing on either side.
        client.Objects[1] = new SnapshotEntry(TestObject.TypeId, client.Objects[1].ObjectId, GameId.NullId, 0, [9, 9, 9, 9], 0);

        Assert.False(server.Compare(client));
        Assert.False(server.DeepCompare(client, out List<SnapshotEntry> mine, out List<SnapshotEntry> other, out var fails));
        Assert.Empty(mine);
        Assert.Empty(other);
        Assert.Same(client.Objects[1], Assert.Single(fails).Other);

        Snap withLocal = Copy(server);
        // Raw id values are twice the number for regular ids and one more for local ones, so local
        // id 1 reads as 3 and cannot collide with regular id 1, which reads as 2.
        withLocal.AddObject(TestObject.TypeId, ObjectId.CreateLocal(1), GameId.NullId, 0, [1, 0, 0, 0], 0);
        Assert.False(server.DeepCompare(withLocal, out mine, out other, out fails));
        Assert.Equal(3, Assert.Single(other).ObjectId.Value);
        Assert.Empty(fails);
        Assert.Empty(mine);

        // An empty one-sided list prints None, whereas an empty mismatch list prints only its
        // heading.
        SnapshotUtils.PrintSnapshotCompareFail(m_store, mine, other, fails);
        Assert.Equal(
            [
                "log:Objects in the server snapshot that are not in the client snapshot:",
                "log:    None.",
                "log:",
                "log:Objects in the client snapshot that are not in the server snapshot:",
                "log:    ObjectId: [3 (local)], ObjectType: 7.",
                "log:",
                "log:Objects that are in both snapshots but with mismatching data:",
                "log:",
            ],
            Sink.Lines);
    }

    [Fact]
    public void DeepCompareOfLargeWorldsStaysLinear()
    {
        var mine = new Snap(1);
        var other = new Snap(1);
        for (int i = 1; i <= 20000; i++)
        {
            // One side holds ids 1 to 20000 and the other 2 to 20001, with equal bytes for equal
            // ids. Only the two ends are unmatched, and their raw values are 2 and 40002.
            mine.AddObject(TestObject.TypeId, ObjectId.Create(i), GameId.NullId, 0, [(byte)i], 0);
            other.AddObject(TestObject.TypeId, ObjectId.Create(i + 1), GameId.NullId, 0, [(byte)(i + 1)], 0);
        }

        Assert.False(mine.DeepCompare(other, out var inMine, out var inOther, out var fails));
        Assert.Equal(2, Assert.Single(inMine).ObjectId.Value);
        Assert.Equal(40002, Assert.Single(inOther).ObjectId.Value);
        Assert.Empty(fails);
    }

    [Fact]
    public void InputsOfAnotherFrameAreRefused()
    {
        var snapshot = new Snap(4);
        snapshot.AddInputs(Entry(3));

        // The refusal is reported through the log rather than an exception, and Inputs remains
        // null.
        Assert.Null(snapshot.Inputs);
        Assert.Equal("error:Snapshot.AddInputs: Attempt to add inputs from frame 3 to snapshot for frame 4.  Add operation ignored.", Assert.Single(Errors()));
    }

    [Fact]
    public void APartialSnapshotTakesTheListedObjectsInOrderAndLeavesTheChangeLists()
    {
        TestObject a = Create(1);
        TestObject b = Create(2);
        // An empty list of ids gives null, not an empty snapshot.
        Assert.Null(m_snapshots.GetSnapshot(3, []));

        // The unknown id 40 is skipped without failing the call. The rest follow the order of the
        // list, not of the store, so raw ids 4 and 2 are expected.
        Snap partial = m_snapshots.GetSnapshot(3, new DistinctList<ObjectId> { b.ObjectId, ObjectId.Create(40), a.ObjectId })!;

        Assert.Equal([4, 2], partial.Objects.Select(e => e.ObjectId.Value));
        Assert.Equal([b.SequenceId, a.SequenceId], partial.Objects.Select(e => e.SequenceId));
        // Unlike an archived or explicit capture, a partial one leaves the two pending creations
        // for the next real capture.
        Assert.Equal(2, m_store.GetObjectsCreated().Count);
        Assert.Empty(m_snapshots.Archive);
    }

    [Fact]
    public void AnExplicitSnapshotTakesTheChangesAwayFromTheNextArchivedOne()
    {
        Create(1);
        // The explicit capture uses up the pending creation, so frame 0 still contains the object
        // but no longer lists it as created.
        Snap explicitSnapshot = m_snapshots.CreateExplicitSnapshot(0);
        m_snapshots.FixedUpdate(0);

        Assert.Single(explicitSnapshot.ObjectsCreated);
        Assert.Empty(m_snapshots.GetSnapshot(0)!.ObjectsCreated);
    }

    [Fact]
    public void RestoringHandsEveryRebuiltObjectToItsHandler()
    {
        Create(5);
        Create(6);
        m_snapshots.FixedUpdate(0);
        Snap snapshot = m_snapshots.GetSnapshot(0)!;
        // Type 99 has no registered factory. Its entry is there to show that one failing object is
        // logged and the others are still rebuilt.
        snapshot.AddObject(99, ObjectId.Create(50), GameId.NullId, 0, [], 0);
        var rebuilt = new List<int>();
        m_snapshots.RegisterOnCreateHandler(TestObject.TypeId, o => rebuilt.Add(((TestObject)o).Value));
        // The second handler for the same type is refused with a warning, and the first one stays
        // in place and receives both objects.
        m_snapshots.RegisterOnCreateHandler(TestObject.TypeId, _ => { });

        m_snapshots.DeserializeSnapshot(0);
        m_snapshots.DeserializeSnapshot(3);

        Assert.Equal([5, 6], rebuilt);
        Assert.Contains("warn:SnapshotMgr.RegisterOnCreateHandler: Attempt to regidster a duplicate handler for type 7.  Registration ignored.", Sink.Lines);
        Assert.Contains("error:SnapshotMgr.Deserialize: Unable to find object factory for object type 99. Object deserialization aborted.", Sink.Lines);
        Assert.Contains("log:SnapshotMgr.DeserializeSnapshot: Unable to find snapshot for frame 3", Sink.Lines);
    }

    [Fact]
    public void ClientSnapshotsAreKeptPerHostUpToTheDepth()
    {
        Params.Instance.SnapshotDepth = 2;
        m_snapshots.StoreClientSnapshot(3, new Snap(1));
        m_snapshots.StoreClientSnapshot(3, new Snap(2));
        // With a depth of 2, storing frame 3 pushes out frame 1 for host 3. The null stored next
        // is the source of the single error and displaces nothing.
        m_snapshots.StoreClientSnapshot(3, new Snap(3));
        m_snapshots.StoreClientSnapshot(3, null);

        Assert.Null(m_snapshots.GetClientSnapshot(3, 1));
        Assert.Equal(3, m_snapshots.GetClientSnapshot(3, 3)!.Frame);
        Assert.Null(m_snapshots.GetClientSnapshot(4, 3));
        Assert.Single(Errors());
    }

    [Fact]
    public void SortingBySequenceIdIsStableSoEqualIdsKeepCreationOrder()
    {
        // The pairs are raw id and sequence id. Ids 2, 4 and 6 share sequence 0 and must keep that
        // order ahead of 5 with sequence 1 and 3 with sequence 5.
        List<SnapshotEntry> entries = [.. new[] { (2, 0L), (3, 5L), (4, 0L), (6, 0L), (5, 1L) }.Select(e => new SnapshotEntry(1, ObjectId.CreateRaw(e.Item1), GameId.NullId, 0, null, e.Item2))];

        SnapshotUtils.SortBySequenceId(entries);
        Assert.Equal([2, 4, 6, 5, 3], entries.Select(e => e.ObjectId.Value));

        // Descending order is the exact mirror of the ascending one, so the ties come out as 6, 4,
        // 2.
        SnapshotUtils.SortBySequenceId(entries, descending: true);
        Assert.Equal([3, 5, 6, 4, 2], entries.Select(e => e.ObjectId.Value));
    }

    [Fact]
    public void ArchiveTextsAndStatistics()
    {
        Create(1);
        m_snapshots.FixedUpdate(4);
        m_snapshots.PrintArchive(4);

        Assert.Equal(
            ["log:", "log:Shapshot archive at frame 4:", "log:    Snapshot for frame 4: Current object id 2, 1 objects, 1 created, 0 modified, 0 deleted.  0 inputs.", "log:"],
            Sink.Lines);
        Assert.StartsWith(
            "Archive: Snaphot count 1, Total size 4, avg snapshot size 4, avg object serialize time 0ms, avg snapshot serialize time 0ms\nPer snapshot stats:\n  Frame 4, size 4 bytes, object count 1 (1 created, 0 deleted, 0 modified)",
            m_snapshots.GetStats().ToString(),
            StringComparison.Ordinal);
    }

    /// <summary>
    /// The new object is logged as created after it is stored. The live instance is returned so
    /// that tests can compare it by reference.
    /// </summary>
    private TestObject Create(int value)
    {
        var obj = (TestObject)m_store.CreateObject(TestObject.TypeId, GameId.NullId, 0, null)!;
        obj.Value = value;
        m_store.AddObject(obj);
        m_store.LogObjectCreated(obj);
        return obj;
    }

    /// <summary>
    /// Swaps in a new instance under the same id instead of editing the old one. The displaced
    /// instance, still holding the former value, is what gets logged and returned, because a
    /// rollback needs the state from before the change.
    /// </summary>
    private TestObject Update(ObjectId id, int value)
    {
        TestObject replacement = TestObject.Make(value);
        replacement.ObjectId = id;
        var previous = (TestObject)m_store.UpdateObject(replacement)!;
        m_store.LogObjectModified(previous);
        return previous;
    }

    private TestObject Delete(ObjectId id)
    {
        var removed = (TestObject)m_store.DeleteObject(id)!;
        m_store.LogObjectDeleted(removed);
        return removed;
    }

    /// <summary>
    /// Builds an input from host 1 whose payload value equals its frame. Both fields are set before
    /// the message is wrapped in the entry.
    /// </summary>
    private static InputBufferEntry Entry(int frame)
    {
        MessageData input = MessageData.CreatePooled(TestObject.Make(frame), MessageType.Input, -1, null);
        input.Frame = frame;
        input.HostId = 1;
        return new InputBufferEntry(input);
    }

    /// <summary>
    /// Entries are shared with the source, but the list is separate, so replacing or adding an
    /// entry in the copy leaves the source snapshot unchanged.
    /// </summary>
    private static Snap Copy(Snap snapshot)
    {
        var copy = new Snap(snapshot.Frame) { CurrentObjectId = snapshot.CurrentObjectId };
        snapshot.Objects.ForEach(copy.AddObject);
        return copy;
    }
}
