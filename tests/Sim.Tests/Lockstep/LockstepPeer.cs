using Corvid;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Sim.Tests.Messages;

namespace Sim.Tests.Lockstep;

/// <summary>
/// One lockstep client of a tiny deterministic game: one accumulator object, created at frame 0 and stepped every
/// tick from the inputs fed in that tick (order matters), a short-lived spark object created and destroyed every
/// ten frames, and an input every other frame. It keeps the state of every frame (accumulator, spark and its id),
/// overwritten when a rollback runs the frame again.
/// </summary>
internal sealed class LockstepPeer : IUpdateControl
{
    private ObjectId? m_accumulator;
    private ObjectId? m_spark;
    private int m_pending;

    public LockstepPeer(INetworkProvider provider, int slot)
    {
        Slot = slot;
        Framework = new CorvidFramework();
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.RoutingMode = Params.FRouteType.Lockstep;
        Framework.SetNetworkProvider(provider);
        Framework.RegisterObjectType(new TestObject(), NetworkType.TCP);
        Framework.RegisterInputResponseHandler(TestObject.TypeId, o => m_pending = unchecked((m_pending * 17) + ((TestObject)o).Value));
        Framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o =>
        {
            if (((TestObject)o).Value < 0)
            {
                m_spark = o.ObjectId;
            }
            else
            {
                m_accumulator = o.ObjectId;
            }
        });
        Framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.UpdateObject, _ => { });
        Framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.DestroyObject, o =>
        {
            m_accumulator = m_accumulator == o.ObjectId ? null : m_accumulator;
            m_spark = m_spark == o.ObjectId ? null : m_spark;
        });
        Framework.RegisterUpdateController(this);
        Framework.Start();
        Framework.Core.FrameController.Start(0, 0);
    }

    public CorvidFramework Framework { get; }

    public int Slot { get; }

    /// <summary>The state after each simulated frame.</summary>
    public Dictionary<int, int> States { get; } = [];

    public bool PostInputs { get; set; } = true;

    public RouterLockstep_Client Router => (RouterLockstep_Client)Framework.Core.MessageRouter.GetRouter()!;

    public int Value => m_accumulator is null ? 0 : ((TestObject)Framework.GetObject(m_accumulator)!).Value;

    /// <summary>The accumulator, the spark's state and the spark's id in one number.</summary>
    public int CurrentState()
    {
        int spark = m_spark is null ? 0 : unchecked((((TestObject)Framework.GetObject(m_spark)!).Value * 7) + m_spark.Value);
        return unchecked((Value * 13) + spark);
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        int frame = Framework.Status.CurrentFrame;
        if (frame == 0)
        {
            Framework.PostResult(TestObject.Make(1), Params.CommandType.CreateObject);
        }
        else if (m_accumulator is not null)
        {
            int next = unchecked((Value * 31) + m_pending + 7);
            Framework.PostResult(new TestObject { ObjectId = m_accumulator, Value = next }, Params.CommandType.UpdateObject);
        }

        m_pending = 0;
        if (frame % 10 == 3)
        {
            Framework.PostResult(TestObject.Make(-(Value & 0x3fffffff) - 1), Params.CommandType.CreateObject);
        }
        else if (frame % 10 == 7 && m_spark is not null)
        {
            Framework.PostResult(new TestObject { ObjectId = m_spark }, Params.CommandType.DestroyObject);
        }

        States[frame] = CurrentState();
        if (PostInputs && !Framework.Status.IsInRollback && frame % 2 == Slot % 2)
        {
            Framework.PostInput(TestObject.Make((Slot * 1000) + frame));
        }
    }
}
