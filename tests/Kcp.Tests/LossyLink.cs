using Kcp;

namespace Kcp.Tests;

/// <summary>
/// Two engines joined by an in-memory datagram path with a virtual millisecond clock: each datagram may be dropped,
/// duplicated or delayed (and so reordered), decided by a seeded random so that a failing case replays exactly.
/// </summary>
public sealed class LossyLink
{
    private readonly Random _rng;
    private readonly List<(uint At, long Seq, bool ToB, byte[] Data)> _inFlight = new();
    private long _seq;
    private uint _nextA;
    private uint _nextB;

    public LossyLink(int seed, double drop = 0, double duplicate = 0, double reorder = 0, int latency = 5, uint start = 0, uint conv = 7)
    {
        _rng = new Random(seed);
        Drop = drop;
        Duplicate = duplicate;
        Reorder = reorder;
        Latency = latency;
        Now = start;
        _nextA = _nextB = start;
        A = new KcpEngine(conv, (b, n) => Emit(b, n, toB: true), () => Now);
        B = new KcpEngine(conv, (b, n) => Emit(b, n, toB: false), () => Now);
    }

    public KcpEngine A { get; }
    public KcpEngine B { get; }
    public uint Now { get; private set; }
    public double Drop { get; set; }
    public double Duplicate { get; set; }
    public double Reorder { get; set; }
    public int Latency { get; set; }

    /// <summary>When set, decides per datagram (bytes, towards B) whether it is lost, instead of the drop rate.</summary>
    public Func<byte[], bool, bool>? DropFilter { get; set; }

    public int DatagramsToB { get; private set; }
    public int DatagramsToA { get; private set; }
    public List<int> SizesToB { get; } = new();

    public void Configure(Action<KcpEngine> setup)
    {
        setup(A);
        setup(B);
    }

    private void Emit(byte[] buffer, int length, bool toB)
    {
        var data = buffer.AsSpan(0, length).ToArray();
        if (toB)
        {
            DatagramsToB++;
            SizesToB.Add(length);
        }
        else
        {
            DatagramsToA++;
        }
        if (DropFilter is not null ? DropFilter(data, toB) : _rng.NextDouble() < Drop)
            return;
        var copies = _rng.NextDouble() < Duplicate ? 2 : 1;
        for (var i = 0; i < copies; i++)
        {
            var delay = Latency + (_rng.NextDouble() < Reorder ? _rng.Next(1, 4 * Latency + 2) : 0);
            _inFlight.Add((unchecked(Now + (uint)delay), _seq++, toB, data));
        }
    }

    /// <summary>Advances the clock, delivers what is due (in due order) and updates each engine when its check says so.</summary>
    public void Step(int ms = 1)
    {
        Now = unchecked(Now + (uint)ms);
        var due = _inFlight.Where(p => unchecked((int)(Now - p.At)) >= 0).OrderBy(p => unchecked((int)(p.At - Now))).ThenBy(p => p.Seq).ToList();
        foreach (var p in due)
        {
            _inFlight.Remove(p);
            var result = (p.ToB ? B : A).Input(p.Data, 0, p.Data.Length);
            Assert.Equal(0, result);
        }
        if (unchecked((int)(Now - _nextA)) >= 0)
        {
            A.Update();
            _nextA = A.Check();
        }
        if (unchecked((int)(Now - _nextB)) >= 0)
        {
            B.Update();
            _nextB = B.Check();
        }
    }

    public static List<byte[]> Drain(KcpEngine engine)
    {
        var list = new List<byte[]>();
        var buffer = new byte[1 << 20];
        while (true)
        {
            var n = engine.Recv(buffer, 0, buffer.Length);
            if (n < 0)
                return list;
            list.Add(buffer.AsSpan(0, n).ToArray());
        }
    }
}
