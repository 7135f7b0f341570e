using BenchmarkDotNet.Attributes;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;

namespace Benchmarks;

/// <summary>
/// A lockstep rollback of 10 frames in a world of 500 objects, 50 of which the host changes every tick: one host
/// update whose tick rolls back (restore from the change lists of the archive, then 10 ticks re-run, each archiving
/// its snapshot) against the same update without a rollback. The difference is the price of one rollback. The
/// host posts its changes through one scratch object (the framework copies what is posted) and runs with object
/// pooling on, so the store's versions come from and go back to the pool: a warm tick, re-run or not, allocates
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class SimRollbackBenchmarks
{
    private const int ObjectCount = 500;
    private const int ChangedPerTick = 50;
    private const int RollbackFrames = 10;

    private readonly SteppedTimebase m_timebase = new();
    private readonly List<ObjectId> m_ids = [];
    private readonly BenchUnit m_posted = new();
    private CorvidFramework m_framework = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_framework = SimBenchFramework.Create(Params.FConfig.Client, Params.FRouteType.Lockstep, m_timebase);
        Params.Instance.EnableSnapshotMgr = true;
        Params.Instance.SnapshotDepth = 50;
        Params.Instance.EnableObjectPool = true;
        m_framework.SetNetworkProvider(new NetworkProviderStub());
        m_framework.RegisterObjectType(new BenchUnit(), NetworkType.TCP);

        // Room for the versions a rollback restores and the archive holds back at once.
        m_framework.Core.ObjectManager.GetMetadata(BenchUnit.TypeId)!.Pool.MaxSize = 1000;
        m_framework.RegisterResultResponseHandler(BenchUnit.TypeId, Params.CommandType.CreateObject, o => m_ids.Add(o.ObjectId));
        m_framework.RegisterResultResponseHandler(BenchUnit.TypeId, Params.CommandType.UpdateObject, _ => { });
        m_framework.RegisterResultResponseHandler(BenchUnit.TypeId, Params.CommandType.DestroyObject, _ => { });
        m_framework.RegisterUpdateController(new Stepper(this));
        m_framework.Start();
        m_framework.Core.FrameController.Start(0, 0);
        for (int i = 0; i < ObjectCount; i++)
        {
            m_framework.PostResult(new BenchUnit { Value = i }, Params.CommandType.CreateObject);
        }

        m_timebase.NextDeltaMs = 30;
        for (int i = 0; i < 60; i++)
        {
            m_framework.Update();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_framework.Stop();

    [Benchmark(Baseline = true, Description = "tick without rollback")]
    public void Tick()
    {
        Params.Instance.EnableForceRollback = false;
        m_framework.Update();
    }

    [Benchmark(Description = "tick with a 10-frame rollback")]
    public void TickWithRollback()
    {
        Params.Instance.EnableForceRollback = true;
        Params.Instance.ForceRollbackFrames = RollbackFrames;
        m_framework.Update();
        Params.Instance.EnableForceRollback = false;
    }

    // The host's simulation: a rotating tenth of the objects changes each tick, the same in a re-run tick.
    private void Step()
    {
        if (m_ids.Count < ObjectCount)
        {
            return;
        }

        int frame = m_framework.Status.CurrentFrame;
        int start = (frame * ChangedPerTick) % ObjectCount;
        for (int i = 0; i < ChangedPerTick; i++)
        {
            ObjectId id = m_ids[(start + i) % ObjectCount];
            if (m_framework.GetObject(id) is BenchUnit unit)
            {
                m_posted.ObjectId = id;
                m_posted.Value = unchecked((unit.Value * 31) + frame);
                m_framework.PostResult(m_posted, Params.CommandType.UpdateObject);
            }
        }
    }

    private sealed class Stepper : IUpdateControl
    {
        private readonly SimRollbackBenchmarks m_owner;

        public Stepper(SimRollbackBenchmarks owner)
        {
            m_owner = owner;
        }

        public void Update()
        {
        }

        public void FixedUpdate() => m_owner.Step();
    }
}
