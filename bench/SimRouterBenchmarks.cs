using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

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

    private readonly SteppedTimebase m_timebase = new();
    private CorvidFramework m_framework = null!;
    private int m_handled;

    [GlobalSetup]
    public void Setup()
    {
        m_framework = SimBenchFramework.Create(Params.FConfig.Local, Params.FRouteType.Lockstep, m_timebase);
        Params.Instance.EnableObjectPool = true;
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
}
