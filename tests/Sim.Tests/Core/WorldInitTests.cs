/*
 * Checks how a local framework's world is built from a snapshot, merged with one and emptied. The
 * constructor registers result handlers that append a line to m_seen for each create, destroy or
 * update, so comparing that list checks both which changes happened and their order. Tests that
 * need an existing world call BuildWorld first and then clear m_seen, leaving only the effects of
 * the step under test.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using Google.Protobuf;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

public sealed class WorldInitTests : CoreTestBase
{
    private readonly CorvidFramework m_framework;
    private readonly List<string> m_seen = [];

    public WorldInitTests()
    {
        m_framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        // NetworkType.None makes this the local type: its objects draw ids from a different
        // sequence than TestObject, 3 here against 2 and 4.
        m_framework.RegisterObjectType(new OtherObject(), NetworkType.None);
        m_framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => m_seen.Add("create " + o.ObjectId.Value));
        m_framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.DestroyObject, o => m_seen.Add("destroy " + o.ObjectId.Value));
        m_framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.UpdateObject, o => m_seen.Add("update " + o.ObjectId.Value + " " + ((TestObject)o).Value));
        m_framework.RegisterResultResponseHandler(OtherObject.TypeId, Params.CommandType.CreateObject, o => m_seen.Add("create local " + o.ObjectId.Value));
        m_framework.RegisterResultResponseHandler(OtherObject.TypeId, Params.CommandType.DestroyObject, o => m_seen.Add("destroy local " + o.ObjectId.Value));
    }

    [Fact]
    public void A_serialized_snapshot_builds_the_world_keeping_global_ids_and_renumbering_local_ones()
    {
        // The counter, 17, is set apart from the ids in use, so the later check proves that it is
        // taken from the snapshot and not worked out from the objects.
        var snapshot = new Snapshot(12) { CurrentObjectId = 17 };
        snapshot.AddObject(TestObject.TypeId, ObjectId.CreateRaw(2), GameId.NullId, 0, [1, 0, 0, 0], 0);
        snapshot.AddObject(OtherObject.TypeId, ObjectId.CreateRaw(9), GameId.NullId, 0, [], 0);
        snapshot.AddObject(TestObject.TypeId, ObjectId.CreateRaw(4), GameId.NullId, 0, [2, 0, 0, 0], 0);

        m_framework.InitializeFromSnapshot(snapshot.Serialize());

        // Local object 9 becomes 3, the first local id of this fresh world, while 2 and 4 stay
        // because both sides must agree on them. Creation follows the order in the snapshot.
        Assert.Equal(["create 2", "create local 3", "create 4"], m_seen);
        Assert.Equal(2, ((TestObject)m_framework.GetObject(ObjectId.CreateRaw(4))!).Value);
        Assert.Equal(17, m_framework.GetCurrentObjectId());
        // Both bytes have the varint continuation bit set, so the input ends in the middle of a
        // tag and the parser's exception reaches the caller.
        Assert.Throws<InvalidProtocolBufferException>(() => m_framework.InitializeFromSnapshot([0xFF, 0xFF]));
    }

    [Fact]
    public void A_merge_creates_then_deletes_then_updates_what_differs_and_keeps_the_clients_local_objects()
    {
        Params.Instance.EnableSnapshotMgr = true;
        BuildWorld();
        // Against a world holding 2 with value 1, 4 with value 2 and local 3, this one changes 2
        // to 9, lacks 4 and adds 6, which calls for one update, one destroy and one create.
        var server = new Snapshot(0) { CurrentObjectId = 40 };
        server.AddObject(TestObject.TypeId, ObjectId.CreateRaw(2), GameId.NullId, 0, [9, 0, 0, 0], 0);
        server.AddObject(TestObject.TypeId, ObjectId.CreateRaw(6), GameId.NullId, 0, [5, 0, 0, 0], 0);
        m_seen.Clear();

        // Nothing is archived yet, so the merge compares with the world as it stands.
        m_framework.Core.MessageRouter.MergeFromSnapshot(new StateInitRsp { Snapshot = server });

        Assert.Equal(["create 6", "destroy 4", "update 2 9"], m_seen);
        // Object 3 is missing from the server's snapshot too, but being local it must not be taken
        // for a deleted one.
        Assert.True(m_framework.ContainsObject(ObjectId.CreateRaw(3)));
        Assert.False(m_framework.ContainsObject(ObjectId.CreateRaw(4)));
        Assert.Equal(40, m_framework.GetCurrentObjectId());
    }

    [Fact]
    public void A_merge_of_the_same_world_changes_nothing()
    {
        BuildWorld();
        Snapshot same = m_framework.Core.SnapshotMgr!.CreateExplicitSnapshot(0);
        // A marker: had the merge applied anything from this snapshot, the counter would read 99
        // afterwards.
        same.CurrentObjectId = 99;
        m_seen.Clear();

        m_framework.Core.MessageRouter.MergeFromSnapshot(new StateInitRsp { Snapshot = same });

        Assert.Empty(m_seen);
        Assert.NotEqual(99, m_framework.GetCurrentObjectId());
    }

    [Fact]
    public void Deleting_all_objects_tells_the_destroy_handlers_and_can_restart_the_ids()
    {
        BuildWorld();
        m_seen.Clear();

        m_framework.Core.MessageRouter.DeleteAllObjects(reset: true);

        // Destruction goes by ascending id, not by creation order, which was 2, 4, 3.
        Assert.Equal(["destroy 2", "destroy local 3", "destroy 4"], m_seen);
        Assert.Equal(0, m_framework.Core.ObjectManager.Count);
        m_framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);
        // With the reset the global sequence starts over, so the next object gets id 2 again.
        Assert.Equal("create 2", m_seen[^1]);
    }

    // Objects 2 and 4 (values 1 and 2) and the local object 3.
    private void BuildWorld()
    {
        m_framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);
        m_framework.PostResult(TestObject.Make(2), Params.CommandType.CreateObject);
        m_framework.PostResultLocal(new OtherObject(), Params.CommandType.CreateObject);
        // Compares the whole list, so m_seen must be empty when this is called, and callers clear
        // it afterwards.
        Assert.Equal(["create 2", "create 4", "create local 3"], m_seen);
    }
}
