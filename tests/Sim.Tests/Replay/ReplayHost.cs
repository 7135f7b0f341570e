using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>
/// A deterministic host for replay tests: a counter moved by inputs (type 7) and a clock stepped every tick
/// (type 8), both kept as results. It writes one state hash per tick (lockstep: counted from the start of the
/// session or of the replay) or per clock update (results: labelled with the clock's value).
/// </summary>
internal sealed class ReplayHost : IUpdateControl
{
    public const int ClockType = ReplayClock.ClockTypeId;

    private readonly CorvidFramework m_framework;
    private readonly bool m_hashOnClock;
    private ObjectId? m_counter;
    private ObjectId? m_clock;
    private int m_tick;

    public ReplayHost(CorvidFramework framework, bool hashOnClock)
    {
        m_framework = framework;
        m_hashOnClock = hashOnClock;
        framework.RegisterObjectType(new ReplayClock(), NetworkType.TCP);
        framework.RegisterUpdateController(this);
        framework.RegisterInputResponseHandler(TestObject.TypeId, OnInput);
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.CreateObject, o => m_counter = o.ObjectId);
        framework.RegisterResultResponseHandler(ClockType, Params.CommandType.CreateObject, o => m_clock = o.ObjectId);
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.UpdateObject, _ => { });
        framework.RegisterResultResponseHandler(ClockType, Params.CommandType.UpdateObject, OnClock);
        framework.RegisterResultResponseHandler(TestObject.TypeId, Params.CommandType.DestroyObject, o => Forget(o.ObjectId));
        framework.RegisterResultResponseHandler(ClockType, Params.CommandType.DestroyObject, o => Forget(o.ObjectId));
        NotificationHub.Instance.OnNotification += n =>
        {
            if (n.Id == NotificationId.ReplayStarted)
            {
                m_tick = 0;
            }
            else if (n.Id == NotificationId.ReplayComplete)
            {
                // Fired in the update that ends the replay, before its ticks: what the replay hashed, and the world restored.
                HashesAtReplayEnd = Hashes.Count;
                WorldAtReplayEnd = Hash();
            }
        };
    }

    /// <summary>The input value to post at a tick of the session (counted from 0), or none.</summary>
    public Func<int, int?> InputAt { get; set; } = tick => tick % 3 == 0 ? (tick % 7) - 3 : null;

    public List<(int Label, ulong Hash)> Hashes { get; } = [];

    public int HashesAtReplayEnd { get; private set; } = -1;

    public ulong WorldAtReplayEnd { get; private set; }

    public ulong Hash()
    {
        ulong hash = 14695981039346656037UL;
        foreach (ObjectBase obj in m_framework.Core.ObjectManager.GetObjectList())
        {
            foreach (int part in new[] { obj.Type, obj.ObjectId.Value, ((TestObject)obj).Value })
            {
                hash = unchecked((hash ^ (uint)part) * 1099511628211UL);
            }
        }

        return hash;
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        int tick = m_tick++;
        if (m_counter is null || m_clock is null)
        {
            m_framework.PostResult(TestObject.Make(0), Params.CommandType.CreateObject);
            m_framework.PostResult(ReplayClock.Make(0), Params.CommandType.CreateObject);
        }
        else if (m_framework.GetObject(m_clock) is TestObject clock)
        {
            m_framework.PostResult(new ReplayClock { ObjectId = clock.ObjectId, Value = clock.Value + 1 }, Params.CommandType.UpdateObject);
        }

        if (InputAt(tick) is int value)
        {
            m_framework.PostInput(TestObject.Make(value));
        }

        if (!m_hashOnClock)
        {
            Hashes.Add((tick, Hash()));
        }
    }

    private void OnInput(ObjectBase input)
    {
        if (m_counter is not null && m_framework.GetObject(m_counter) is TestObject counter)
        {
            m_framework.PostResult(new TestObject { ObjectId = counter.ObjectId, Value = (counter.Value * 31) + ((TestObject)input).Value }, Params.CommandType.UpdateObject);
        }
    }

    private void OnClock(ObjectBase clock)
    {
        if (m_hashOnClock)
        {
            Hashes.Add((((TestObject)clock).Value, Hash()));
        }
    }

    private void Forget(ObjectId id)
    {
        if (m_counter is not null && m_counter.Value == id.Value)
        {
            m_counter = null;
        }

        if (m_clock is not null && m_clock.Value == id.Value)
        {
            m_clock = null;
        }
    }
}
