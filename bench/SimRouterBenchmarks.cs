using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.ObjectPool;

namespace Benchmarks;

/// <summary>
/// One framework tick of local play with 100 stored objects: as the baseline with nothing to route, and with
/// the inputs of 8 hosts posted in that update and routed to the input handler at the tick (inputs are batched
/// per tick in the lockstep routing mode). The host's handler hands each input back to the pool, so the steady
/// state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SimRouterBenchmarks
{
    private const int ObjectCount = 100;
    private const int Hosts = 8;

    private readonly BenchTimebase m_timebase = new();
    private CorvidFramework m_framework = null!;
    private int m_handled;

    [GlobalSetup]
    public void Setup()
    {
        Params.ResetForTests();
        ObjectPoolMgr.ResetForTests();
        NotificationHub.ResetForTests();
        DLog.ResetForTests();
        Params.Instance.FrameTimeMs = 30;
        m_framework = new CorvidFramework();
        Params.Instance.Config = Params.FConfig.Local;
        Params.Instance.RoutingMode = Params.FRouteType.Lockstep;
        Params.Instance.EnableObjectPool = true;
        DTime.RegisterTimebase(m_timebase);
        m_framework.RegisterObjectType(new BenchInput(), NetworkType.TCP);
        m_framework.RegisterObjectType(new BenchUnit(), NetworkType.TCP);
        m_framework.RegisterInputResponseHandler(BenchInput.TypeId, OnInput);
        m_framework.RegisterResultResponseHandler(BenchUnit.TypeId, Params.CommandType.CreateObject, _ => { });
        m_framework.Start();
        for (int i = 0; i < ObjectCount; i++)
        {
            m_framework.PostResult(new BenchUnit { Value = i }, Params.CommandType.CreateObject);
        }

        m_timebase.NextDeltaMs = 30;
    }

    [GlobalCleanup]
    public void Cleanup() => m_framework.Stop();

    [Benchmark(Baseline = true)]
    public int EmptyTick()
    {
        m_framework.Update();
        return m_framework.Status.CurrentFrame;
    }

    [Benchmark]
    public int RoutedTick()
    {
        for (int host = 1; host <= Hosts; host++)
        {
            BenchInput input = m_framework.GetObjectFromPool<BenchInput>();
            input.Host = host;
            input.Target = (host * 13) % ObjectCount;
            m_framework.PostInput(input);
        }

        m_framework.Update();
        return m_handled;
    }

    private void OnInput(ObjectBase obj)
    {
        m_handled += ((BenchInput)obj).Target;
        m_framework.FreeObjectToPool(obj);
    }

    private sealed class BenchTimebase : Timebase
    {
        public float NextDeltaMs { get; set; }

        public override int DeltaTimeMsFixed { get; set; } = 30;

        public override float DeltaTimeMs { get; set; }

        public override void Update() => DeltaTimeMs = NextDeltaMs;
    }

    private sealed class BenchInput : ObjectBase
    {
        public const int TypeId = 31;

        public BenchInput()
        {
            Type = TypeId;
        }

        public int Host { get; set; }

        public int Target { get; set; }

        public override ObjectBase CreateInstance() => new BenchInput();

        public override void Serialize(ByteBufferWriter<byte> buffer)
        {
            Span<byte> span = buffer.GetSpan(8);
            BinaryPrimitives.WriteInt32LittleEndian(span, Host);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], Target);
            buffer.Advance(8);
        }

        public override void Deserialize(ByteBufferWriter<byte> buffer)
        {
            ReadOnlySpan<byte> span = buffer.WrittenSpan;
            Host = BinaryPrimitives.ReadInt32LittleEndian(span);
            Target = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        }

        public override void Reset()
        {
            Host = 0;
            Target = 0;
        }

        protected override void DebugPrintInternal(StringBuilder builder)
        {
        }
    }

    private sealed class BenchUnit : ObjectBase
    {
        public const int TypeId = 32;

        public BenchUnit()
        {
            Type = TypeId;
        }

        public int Value { get; set; }

        public override ObjectBase CreateInstance() => new BenchUnit();

        public override void Serialize(ByteBufferWriter<byte> buffer)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), Value);
            buffer.Advance(4);
        }

        public override void Deserialize(ByteBufferWriter<byte> buffer) => Value = BinaryPrimitives.ReadInt32LittleEndian(buffer.WrittenSpan);

        public override void Reset() => Value = 0;

        protected override void DebugPrintInternal(StringBuilder builder)
        {
        }
    }
}
