/*
 * Exercises ObjectMgr: issuing and rolling back ids, the sorted object store, the type registry,
 * object pools, cached clones, change lists and the separate operation statistics. xUnit creates a
 * new instance of the class for each test, so each starts with its own m_store in which TestObject
 * is registered as type 7 over TCP. Stored adds objects under chosen raw ids, while tests of id
 * issue go through CreateObject. Refusals are checked by return value and by exact log text, often
 * in order, so rewording or reordering a log call breaks tests here. OtherObject and Template
 * supply a second type and a factory that can misbehave.
 */
using Corvid.Core;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;

namespace Sim.Tests.Messages;

public class ObjectStoreTests : MessagesTestBase
{
    /// <summary>
    /// Field initializers run before the base constructor, so the manager is built before the
    /// statics are reset, while the registration in the constructor body comes after.
    /// </summary>
    private readonly ObjectMgr m_store = new();

    public ObjectStoreTests()
    {
        m_store.RegisterObjectType(new TestObject(), NetworkType.TCP);
    }

    [Fact]
    public void ObjectIdsCompareByValueAndTreatNoneSpecially()
    {
        ObjectId? none = null;
        // Raw value 2: Create doubles the counter, and CreateLocal doubles it and adds one. The
        // lowest bit therefore tells local ids from global ones.
        ObjectId two = ObjectId.Create(1);

        // NullObjectId is a real instance and differs from a null reference. Ordering operators
        // with a null operand give false here, although CompareTo ranks an id above null.
        Assert.False(ObjectId.NullObjectId == none);
        Assert.True(none == null);
        Assert.Equal(1, two.CompareTo(none));
        Assert.False(two < none);
        Assert.False(none >= two);
        Assert.True(ObjectId.CreateRaw(2) == two);
        Assert.True(ObjectId.CreateRaw(2) < ObjectId.CreateLocal(1));
        Assert.False(two.Equals((object)2));
        Assert.Equal("[7 (local)]", ObjectId.CreateLocal(3).ToString());
        Assert.Equal("[6 (not local)]", ObjectId.Create(3).ToString());
        Assert.Equal((3, true, true), (new ObjectId(1, true).Value, ObjectId.CreateRaw(3).IsLocal, two.IsValid));
    }

    [Fact]
    public void IdsAreIssuedEvenAndOddAndOnlyTheLastGlobalIdCanBeReclaimed()
    {
        // The counter holds the next number to issue, not the last one, and starts at 1 because 0
        // would give the raw value 0.
        Assert.Equal(1, m_store.GetCurrentObjectId());
        int[] globals = [.. Enumerable.Range(0, 3).Select(_ => m_store.CreateObject(TestObject.TypeId, GameId.NullId, 0, null)!.ObjectId.Value)];
        int[] locals = [.. Enumerable.Range(0, 3).Select(_ => m_store.CreateObjectLocal(TestObject.TypeId, GameId.NullId, 0, null)!.ObjectId.Value)];

        // Global and local ids have separate counters, both starting at 1: 1, 2, 3 become 2, 4, 6
        // on one side and 3, 5, 7 on the other.
        Assert.Equal([2, 4, 6], globals);
        Assert.Equal([3, 5, 7], locals);
        Assert.Equal(4, m_store.GetCurrentObjectId());

        // Raw id 4 is counter 2, but the last one issued was 3. Rolling back now would let id 6 be
        // issued a second time.
        Assert.False(m_store.ReclaimObjectId(ObjectId.CreateRaw(4)));
        Assert.Equal("error:Attempt to roll back id [4 (not local)] when last generated id was 3.  Id rollback failed.", Assert.Single(Errors()));
        Assert.False(m_store.ReclaimObjectId(ObjectId.CreateRaw(5)));
        Assert.Equal("error:Attempt to roll back local id [5 (local)].  Rollback of local ids is not allowed.", Errors()[1]);

        // Newest first, each rollback makes the id before it the last one issued, so all three can
        // be undone and the counter returns to 1.
        Assert.True(m_store.ReclaimObjectId(ObjectId.CreateRaw(6)));
        Assert.True(m_store.ReclaimObjectId(ObjectId.CreateRaw(4)));
        Assert.True(m_store.ReclaimObjectId(ObjectId.CreateRaw(2)));
        Assert.Equal(1, m_store.GetCurrentObjectId());
        Assert.False(m_store.ReclaimObjectId(ObjectId.NullObjectId));
        Assert.Equal(1, m_store.GetCurrentObjectId());
    }

    [Fact]
    public void ExhaustedCountersFailLoudlyInsteadOfWrapping()
    {
        // MaxCounter is 1073741823. Doubled it gives int.MaxValue - 1, the largest even int, and
        // one step further would overflow.
        m_store.SetCurrentObjectId(ObjectId.MaxCounter);
        Assert.Equal(int.MaxValue - 1, m_store.CreateObject(TestObject.TypeId, GameId.NullId, 0, null)!.ObjectId.Value);

        Assert.Null(m_store.CreateObject(TestObject.TypeId, GameId.NullId, 0, null));
        m_store.IdMgr.CurrentLocalId = ObjectId.MaxCounter + 1;
        Assert.Null(m_store.CreateObjectLocal(TestObject.TypeId, GameId.NullId, 0, null));
        Assert.Contains("error:ObjectManager: Unable to Create local object - object id creation failed.", Sink.Lines);
        // Each of the two failed creates logs two errors, one of them from the creating method
        // itself.
        Assert.Equal(4, Errors().Count);
    }

    [Fact]
    public void TheStoreKeepsObjectsInIdOrderAndStampsSequenceIds()
    {
        // Added out of id order on purpose: the view sorts by id, while SequenceId follows the
        // order of adding.
        TestObject[] objects = [Stored(4, 1), Stored(3, 2), Stored(2, 3), Stored(5, 4)];
        IReadOnlyList<ObjectBase> view = m_store.GetObjectList();
        Assert.Equal([2, 3, 4, 5], view.Select(o => o.ObjectId.Value));
        Assert.Equal([1L, 2L, 3L, 4L], objects.Select(o => o.SequenceId));

        TestObject duplicate = TestObject.Make(9);
        duplicate.ObjectId = ObjectId.CreateRaw(4);
        // A refused add uses up no sequence number, which is why the replacement below gets 5 and
        // not 6.
        Assert.False(m_store.AddObject(duplicate));
        Assert.Same(objects[0], m_store.GetObject(ObjectId.CreateRaw(4)));
        Assert.Equal(1, objects[0].SequenceId);

        TestObject replacement = TestObject.Make(10);
        replacement.ObjectId = ObjectId.CreateRaw(3);
        // UpdateObject returns the object it displaced. The view was fetched once before this and
        // shows the change, so it is live and not a snapshot.
        Assert.Same(objects[1], m_store.UpdateObject(replacement));
        Assert.Equal(5, replacement.SequenceId);
        Assert.Same(replacement, view[1]);

        Assert.Same(objects[3], m_store.DeleteObject(ObjectId.CreateRaw(5)));
        Assert.Equal([2, 3, 4], view.Select(o => o.ObjectId.Value));
        Assert.Equal(3, m_store.Count);
    }

    [Fact]
    public void RefusedOperationsLeaveTheStoreUnchanged()
    {
        Stored(2, 1);
        var other = new OtherObject { ObjectId = ObjectId.CreateRaw(2) };
        m_store.RegisterObjectType(other, NetworkType.KCP);

        // Id 2 holds a type 7 object, so an update of type 8 is refused. The next call fails for
        // another reason: there is nothing under id 8 to update.
        Assert.Null(m_store.UpdateObject(other));
        Assert.Null(m_store.UpdateObject(new OtherObject { ObjectId = ObjectId.CreateRaw(8) }));
        Assert.Equal(-1, m_store.GetObjectType(ObjectId.CreateRaw(8)));
        Assert.Null(m_store.DeleteObject(ObjectId.CreateRaw(8)));
        Assert.Equal(1, ((TestObject)m_store.GetObject(ObjectId.CreateRaw(2))!).Value);
        Assert.Equal(NetworkType.KCP, m_store.GetLinkType(OtherObject.TypeId));
        Assert.Equal(NetworkType.Invalid, m_store.GetLinkType(99));
        // The whole log in call order. GetObjectType and DeleteObject together account for the
        // three warnings, so one missing id can be logged twice within a call.
        Assert.Equal(
            [
                "error:ObjectMgr.UpdateObject: Attempt to update gameId HostId: 0 InstanceId: 0 object with id [2 (not local)]. Update object has incorrect type (8).  Type should match existing object type of 7.  Update operation ignored.",
                "error:ObjectMgr.UpdateObject: Attempt to update an gameId HostId: 0 InstanceId: 0 object with id [8 (not local)] type 8 that does not exist.  Update operation ignored.",
                "warn:ObjectMgr: Attempt to get object type with object id [8 (not local)] that is not in the object list.",
                "warn:ObjectMgr: Attempt to get object with object id [8 (not local)] that is not in the object list.",
                "warn:ObjectMgr: Attempt to delete object with object id [8 (not local)] that is not in the object list.",
                "error:ObjectManager: GetLinkType for object type 99 failed. Type not found in registry or template message is null.  Returning invalid link type.",
            ],
            Sink.Lines);
    }

    /// <summary>
    /// The registry must map one number to one class in both directions, so either a repeated
    /// number or a repeated class is refused.
    /// </summary>
    public static TheoryData<string, ObjectBase?, string> BadRegistrations => new()
    {
        { "none", null, "ObjectManager: Attempt to register a null object.  Registration ignored." },
        { "same type number", new TestObject(), "ObjectManager: Attempt to register object of type 7 that already exists in the object manager.  Registration ignored." },
        { "same class, other number", TestObject.Make(0, type: 40), "ObjectManager: Attempt to register object type 40 with class Sim.Tests.Messages.TestObject that is already registered as type 7.  Registration ignored." },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public void RegistrationsThatWouldBeAmbiguousAreIgnored(string name, ObjectBase? template, string error)
    {
        m_store.RegisterObjectType(template, NetworkType.UDPLossy);

        Assert.True(Errors().SequenceEqual(["error:" + error]), name);
        // The attempt asked for UDPLossy, so TCP here shows that the first registration was not
        // overwritten.
        Assert.Equal(NetworkType.TCP, m_store.GetLinkType(TestObject.TypeId));
    }

    /// <summary>
    /// The null entry makes Template return itself, which would let new objects share state with
    /// the registered template.
    /// </summary>
    public static TheoryData<Func<ObjectBase?>, string> BadTemplates => new()
    {
        { () => null, "returned null.  CreateObject failed." },
        { null!, "returned a copy of the object.  CreateInstance must create a new instance.  CreateMessage failed." },
        { () => new TestObject(), "is returning a different type object. CreateObject failed." },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void TemplatesWhoseCreateInstanceMisbehavesMakeEveryCreateFail(Func<ObjectBase?>? create, string error)
    {
        var template = new Template(create);
        m_store.RegisterObjectType(template, NetworkType.TCP);

        // Registration logs nothing even for a bad factory; the fault comes out when an object is
        // created, so this is the first error.
        Assert.Null(m_store.CreateObject(Template.TypeId, GameId.NullId, 0, null));
        Assert.Null(m_store.CreateObject(77, GameId.NullId, 0, null));

        Assert.Equal("error:ObjectManager: CreateInstance call on object of type 30 " + error, Errors()[0]);
        Assert.Equal("error:ObjectManager: CreateObject for object type 77 failed.  Type not found in registry or template message is null.", Errors()[1]);
    }

    [Fact]
    public void BadStateBytesBuildNothingAndAreReported()
    {
        var writer = new ByteBufferWriter<byte>(8);
        // Three bytes are one short of the four that TestObject uses for its Value. The
        // FormatException is caught inside CreateObject and becomes a log line and a null result.
        writer.Advance(3);

        Assert.Null(m_store.CreateObject(TestObject.TypeId, ObjectId.CreateRaw(2), GameId.NullId, 0, writer));

        Assert.StartsWith("error:ObjectManager: Deserialize of object type 7 id [2 (not local)] failed (FormatException", Assert.Single(Errors()), StringComparison.Ordinal);
    }

    [Fact]
    public void PoolsKeepFiftyAndOnlyWhilePoolingIsOn()
    {
        TestObject kept = TestObject.Make(3);
        // Pooling is still off, so the object is neither kept nor reset.
        m_store.FreeObject(kept);
        Assert.Equal(0, kept.Resets);

        Params.Instance.EnableObjectPool = true;
        // One more than the pool can hold, each with its index as Value so that it can be
        // recognized later.
        TestObject[] freed = [.. Enumerable.Range(0, 51).Select(i => TestObject.Make(i))];
        foreach (TestObject obj in freed)
        {
            obj.ObjectId = ObjectId.Create(5);
            m_store.FreeObject(obj);
        }

        // The 51st object finds the pool full and is dropped without a reset, so it keeps its
        // Value of 50.
        Assert.Equal(0, freed[50].Resets);
        Assert.Equal(50, freed[50].Value);
        Assert.Equal(ObjectId.NullObjectId, freed[49].ObjectId);
        ObjectMetadata metadata = m_store.GetMetadata(TestObject.TypeId)!;
        Assert.Equal(50, metadata.Pool.Count);

        // The pool hands out the last one returned first, and CreateObject draws from the same
        // pool as GetObjectFromPool.
        Assert.Same(freed[49], m_store.GetObjectFromPool<TestObject>());
        Assert.Same(freed[48], m_store.CreateObject(TestObject.TypeId, ObjectId.CreateRaw(8), GameId.NullId, 1, null));
        // The two rents above are counted, but the return that was turned away is not, hence 50
        // and not 51.
        Assert.Equal((2, 50), (metadata.Pool.Stats.RentOps, metadata.Pool.Stats.ReturnOps));
        // OtherObject is not registered in this test, so a new instance has to be supplied.
        Assert.IsType<OtherObject>(m_store.GetObjectFromPool<OtherObject>());
    }

    [Fact]
    public void ClonesAreCachedUntilTheObjectIsStoredAgain()
    {
        Params.Instance.EnableObjectStats = true;
        TestObject original = Stored(2, 11);

        var clone = (TestObject)m_store.GetObjectClone(original.ObjectId)!;

        Assert.NotSame(original, clone);
        Assert.Equal(11, clone.Value);
        Assert.Same(original.ObjectId, clone.ObjectId);
        // The second request returns the cached clone, so only one clone operation is counted.
        // Callers share that instance until the next store.
        Assert.Same(clone, m_store.GetObjectClone(original.ObjectId));
        Assert.Equal(1, ObjectStatsMgr.Instance.Clones);
        // Storing the very same instance is enough to drop the cached clone, since its contents
        // may have changed in place.
        m_store.UpdateObject(original);
        Assert.NotSame(clone, m_store.GetObjectClone(original.ObjectId));
    }

    [Fact]
    public void ChangeListsFillOnlyWhileSnapshotsAreOnAndShutdownForgetsEverything()
    {
        TestObject obj = Stored(2, 1);
        // Ignored while EnableSnapshotMgr is off, and not made up for when the setting is turned
        // on later.
        m_store.LogObjectCreated(obj);
        Assert.Empty(m_store.GetObjectsCreated());

        Params.Instance.EnableSnapshotMgr = true;
        m_store.LogObjectCreated(obj);
        m_store.LogObjectModified(obj);
        m_store.LogObjectDeleted(obj);
        Assert.Equal(3, m_store.GetObjectsCreated().Count + m_store.GetObjectsModified().Count + m_store.GetObjectsDeleted().Count);

        var first = new Corvid.MessageControl.InputBuffer.InputBufferEntry(1);
        m_store.SetInputs(first);
        // Inputs already set are not replaced; the second entry is refused with an error.
        m_store.SetInputs(new Corvid.MessageControl.InputBuffer.InputBufferEntry(2));
        Assert.Contains("error:ObjectMgr.SetInputs: Attempt to set inputs when current inputs is not null.  Set operation ignored.", Sink.Lines);

        m_store.Shutdown();

        Assert.Equal(0, m_store.Count);
        Assert.Empty(m_store.GetObjectsCreated());
        Assert.Null(m_store.GetInputs());
        Assert.Equal(1, m_store.GetCurrentObjectId());
        // Shutdown forgets the type registry as well, so types must be registered again before the
        // manager can create objects.
        Assert.Null(m_store.GetMetadata(TestObject.TypeId));
    }

    [Fact]
    public void StatisticsReportEveryFiveSecondsAndOnlyWhenOn()
    {
        ObjectStatsMgr stats = ObjectStatsMgr.Instance;
        // Logged before statistics are enabled, so it must be missing from the total below.
        stats.LogExternalCreate();
        Params.Instance.EnableObjectStats = true;
        stats.LogExternalCreate();
        stats.LogInternalCreate();
        stats.FixedUpdate();
        stats.FixedUpdate();
        // No time has passed on the test clock, so nothing is reported yet.
        stats.Update();
        Assert.Empty(Sink.Lines);

        Clock.AdvanceMs(5000);
        stats.Update();

        Assert.Contains("log:Reporting interval: 5000ms", Sink.Lines);
        // One external and one internal create make 2, and two fixed updates make two frames, so
        // the average is 1.
        Assert.Contains("log:Total Object Create Ops: 2, avg per frame 1", Sink.Lines);
        Assert.Contains("log:External Object Update Ops: 0, avg per frame 0", Sink.Lines);
        // Reporting starts a new interval, so the frame count goes back to zero.
        Assert.Equal(0, stats.Frames);
    }

    /// <summary>
    /// Sets the raw id directly, so the id counter does not move. Asserting the add here makes a
    /// refused set-up fail at once and not in a later check.
    /// </summary>
    private TestObject Stored(int rawId, int value)
    {
        TestObject obj = TestObject.Make(value);
        obj.ObjectId = ObjectId.CreateRaw(rawId);
        Assert.True(m_store.AddObject(obj));
        return obj;
    }

    private sealed class OtherObject : TestObject
    {
        /// <summary>
        /// Hides the base constant but does not replace it: TestObject.TypeId is still 7, so the
        /// constructor must also set Type.
        /// </summary>
        public new const int TypeId = 8;

        public OtherObject()
        {
            Type = TypeId;
        }

        public override ObjectBase CreateInstance() => new OtherObject();
    }

    /// <summary>
    /// Test double whose CreateInstance can be made to break the rules for registered templates.
    /// </summary>
    private sealed class Template : TestObject
    {
        public new const int TypeId = 30;
        private readonly Func<ObjectBase?>? m_create;

        public Template()
            : this(null)
        {
        }

        public Template(Func<ObjectBase?>? create)
        {
            Type = TypeId;
            m_create = create;
        }

        /// <summary>
        /// Without a delegate it returns itself. The null-forgiving operator lets a null result
        /// through to the manager, which is one of the cases under test.
        /// </summary>
        public override ObjectBase CreateInstance() => m_create is null ? this : m_create()!;
    }
}
