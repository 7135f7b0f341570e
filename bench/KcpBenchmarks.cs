using BenchmarkDotNet.Attributes;
using Kcp;

namespace Benchmarks;

/// <summary>
/// KCP throughput between two engines over an in-memory link (5 ms one way, virtual clock, seeded loss on every
/// datagram in both directions): one operation moves 1 MiB as 1 KiB messages and drains it on the far side. The
/// lossless link is the baseline, so the ratios show what retransmission costs in CPU; allocations per transfer
/// show that the steady state reuses its segments and buffers.
/// </summary>
[MemoryDiagnoser]
public class KcpBenchmarks
{
    private const int MessageSize = 1024;
    private const int Messages = 1024;
    private const int Latency = 5;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _receive = new byte[MessageSize];
    private Link _link = null!;

    [Params(0, 1, 10)]
    public int LossPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_message);
        _link = new Link(LossPercent / 100.0);
        Transfer(); // warm the pools
    }

    [GlobalCleanup]
    public void Cleanup() => _link.Dispose();

    [Benchmark]
    public int Transfer()
    {
        var link = _link;
        var sent = 0;
        var received = 0;
        while (received < Messages)
        {
            while (sent < Messages && link.A.WaitSnd < 256)
            {
                link.A.Send(_message, 0, MessageSize);
                sent++;
            }
            link.Step();
            while (link.B.Recv(_receive, 0, _receive.Length) > 0)
                received++;
        }
        return received;
    }

    /// <summary>Datagrams wait in per-millisecond slots until due; their buffers are reused.</summary>
    private sealed class Link : IDisposable
    {
        private readonly Random _rng = new(42);
        private readonly double _loss;
        private readonly List<(bool ToB, byte[] Data, int Length)>[] _slots = new List<(bool, byte[], int)>[Latency + 1];
        private readonly Stack<byte[]> _free = new();
        private uint _now;
        private uint _nextA;
        private uint _nextB;

        public Link(double loss)
        {
            _loss = loss;
            for (var i = 0; i < _slots.Length; i++)
                _slots[i] = new List<(bool, byte[], int)>(256);
            A = new KcpEngine(1, (b, n) => Emit(true, b, n), () => _now);
            B = new KcpEngine(1, (b, n) => Emit(false, b, n), () => _now);
            foreach (var k in new[] { A, B })
            {
                k.NoDelay(1, 10, 2, 1);
                k.WndSize(128, 128);
            }
        }

        public KcpEngine A { get; }
        public KcpEngine B { get; }

        private void Emit(bool toB, byte[] buffer, int length)
        {
            if (_rng.NextDouble() < _loss)
                return;
            var copy = _free.Count > 0 ? _free.Pop() : new byte[KcpEngine.DefaultMtu];
            Buffer.BlockCopy(buffer, 0, copy, 0, length);
            _slots[(_now + Latency) % (uint)_slots.Length].Add((toB, copy, length));
        }

        public void Step()
        {
            _now++;
            var slot = _slots[_now % (uint)_slots.Length];
            foreach (var (toB, data, length) in slot)
            {
                (toB ? B : A).Input(data, 0, length);
                _free.Push(data);
            }
            slot.Clear();
            if ((int)(_now - _nextA) >= 0)
            {
                A.Update(_now);
                _nextA = A.Check(_now);
            }
            if ((int)(_now - _nextB) >= 0)
            {
                B.Update(_now);
                _nextB = B.Check(_now);
            }
        }

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
        }
    }
}
