/*
 * Measures message transfer over real loopback sockets, by TCP and by KCP, and separately the
 * cutting of a byte stream into frames. A transfer benchmark drives both ends of its link from the
 * calling thread: it sends at one end, pumps the sockets and takes what has completed at the
 * other, until its count is reached. The round-trip benchmarks also record every single trip in a
 * list; cleanup publishes the lists through RttSamples, and the summary columns read the results
 * back by method and loss. FrameCutting is a nested benchmark class with its own setup, whose
 * three cutters consume the same prepared pieces.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kcp;
using Quillmoor.Framework.Network;

namespace Benchmarks;

/// <summary>
/// KCP against TCP on the loopback interface of this machine, with real sockets. Throughput: one operation moves
/// 1 MiB as 1 KiB messages from one end to the other. Latency: one operation is 100 echo round trips of a 64-byte
/// message; the RTT columns give the mean and 99th percentile of the single round trips. KCP runs on UDP with
/// seeded loss of every datagram in both directions; TCP is the lossless baseline (loopback TCP cannot be made lossy
/// without privileges), so the ratios show what KCP costs with and without loss. Both ends run on one thread that
/// polls non-blocking sockets, so neither side waits on a scheduler. Run with --inProcess for the RTT columns to
/// read the samples directly; out of process they come through files in the temp folder.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(ColumnsConfig))]
public class NetworkLoopbackBenchmarks
{
    private const int MessageSize = 1024;
    private const int Messages = 1024;
    private const int PingSize = 64;
    private const int RoundTrips = 100;
    /// <summary>
    /// This is 1024 × 1024 = 1,048,576 bytes of message bodies; length prefixes and protocol
    /// headers are not counted.
    /// </summary>
    private const long ThroughputBytes = (long)MessageSize * Messages;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _ping = new byte[PingSize];
    /// <summary>
    /// Both lists hold microseconds. They are cleared only in Setup, so they collect every call
    /// made during a case, warm-up calls included.
    /// </summary>
    private readonly List<double> _tcpRtts = new();
    private readonly List<double> _kcpRtts = new();
    private KcpUdpLink _kcp = null!;
    private TcpLink _tcp = null!;

    /// <summary>
    /// The value reaches only the KCP link. The TCP benchmarks run once per value too, with nothing
    /// dropped.
    /// </summary>
    [Params(0, 10)]
    public int LossPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_message);
        new Random(2).NextBytes(_ping);
        _kcp = new KcpUdpLink(LossPercent / 100.0);
        _tcp = new TcpLink();
        _tcpRtts.Clear();
        _kcpRtts.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Setup and cleanup run around every case, so at most one list holds samples.
        RttSamples.Publish(nameof(TcpRoundTrips), _tcpRtts, LossPercent);
        RttSamples.Publish(nameof(KcpRoundTrips), _kcpRtts, LossPercent);
        _kcp.Dispose();
        _tcp.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Throughput")]
    public int TcpThroughput()
    {
        var link = _tcp;
        var sent = 0;
        var received = 0;
        while (received < Messages)
        {
            // Queuing pauses at 256 KiB unsent, well below the 1 MiB output buffer of TcpEnd,
            // because Queue can move bytes within that buffer but does not grow it.
            while (sent < Messages && link.Pending < 256 * 1024)
            {
                link.A.Queue(_message);
                sent++;
            }
            // One thread serves both ends, so neither pump may block: A sends until its socket
            // refuses more, then B empties what has arrived and makes room for the next round.
            link.A.Pump();
            link.B.Pump();
            received += link.B.TakeAll();
        }
        return received;
    }

    [Benchmark]
    [BenchmarkCategory("Throughput")]
    public int KcpThroughput()
    {
        var link = _kcp;
        var sent = 0;
        var received = 0;
        while (received < Messages)
        {
            var queued = false;
            // In KCP, WaitSnd counts segments queued or not yet acknowledged, so this limit holds
            // the backlog near the 256-segment window instead of queuing all messages at once.
            while (sent < Messages && link.A.WaitSnd < 256)
            {
                link.A.Send(_message, 0, MessageSize);
                sent++;
                queued = true;
            }
            // Flushing sends the new messages now instead of at the engine's next scheduled
            // update. It is skipped when nothing was queued, which is the case on each pass after
            // the last message.
            if (queued)
                link.A.Flush();
            link.Pump();
            while (link.B.Recv(link.Scratch, 0, link.Scratch.Length) > 0)
                received++;
        }
        return received;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Latency")]
    public double TcpRoundTrips()
    {
        var link = _tcp;
        var total = 0.0;
        for (var i = 0; i < RoundTrips; i++)
        {
            // The clock starts before the ping is queued, so one sample covers framing, sending
            // and receiving in both directions.
            var start = Stopwatch.GetTimestamp();
            link.A.Queue(_ping);
            link.A.Pump();
            // The count is checked before each pump, so the loop spins without sleeping and ends
            // as soon as the frame is complete. TakeAll also resets the count, so a frame cannot
            // satisfy a later round trip.
            while (link.B.TakeAll() == 0)
                link.B.Pump();
            link.B.Queue(_ping);
            link.B.Pump();
            while (link.A.TakeAll() == 0)
                link.A.Pump();
            total += Record(start, _tcpRtts);
        }
        return total;
    }

    [Benchmark]
    [BenchmarkCategory("Latency")]
    public double KcpRoundTrips()
    {
        var link = _kcp;
        var total = 0.0;
        for (var i = 0; i < RoundTrips; i++)
        {
            var start = Stopwatch.GetTimestamp();
            link.A.Send(_ping, 0, PingSize);
            link.A.Flush();
            // Recv gives a negative result while no whole message is ready. If the datagram was
            // dropped, pumping goes on until the engine resends it, so the sample includes the
            // wait for retransmission.
            while (link.B.Recv(link.Scratch, 0, link.Scratch.Length) < 0)
                link.Pump();
            link.B.Send(_ping, 0, PingSize);
            link.B.Flush();
            while (link.A.Recv(link.Scratch, 0, link.Scratch.Length) < 0)
                link.Pump();
            total += Record(start, _kcpRtts);
        }
        return total;
    }

    /// <summary>
    /// Stores one trip in microseconds and also returns it, so the callers can sum the trips into
    /// the benchmark's result.
    /// </summary>
    private static double Record(long start, List<double> samples)
    {
        var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        samples.Add(us);
        return us;
    }

    /// <summary>
    /// Frame cutting of the network module's receive path: 64 KiB reads of 100-byte frames, and 60 KiB frames
    /// arriving in 1460-byte pieces. The baseline is the platform's stream-framing library doing the same job
    /// (System.IO.Pipelines: a pipe written with each piece and read back as length-prefixed frames, one array per
    /// frame as the receive path hands out); copying the unread tail into a new array after every frame, as a plain
    /// port would, is shown beside it. The cutter appends and compacts only past the receive-buffer size.
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(CuttingColumnsConfig))]
    public class FrameCutting
    {
        private const int ChunkBytes = 64 * 1024;
        private const int Chunks = 16;

        private readonly FramedMsgProcesser _processer = new();
        private readonly MemoryStream _stream = new(Const.Recv_Buffer_Size);
        /// <summary>
        /// Both callbacks only count the frame and drop it. There are two because FrameCutter hands
        /// out RecvFrame objects while the other two cutters hand out plain byte arrays.
        /// </summary>
        private readonly Action<byte[]> _post;
        private readonly Action<RecvFrame> _postFrame;
        private byte[][] _pieces = [];
        private int _frames;

        public FrameCutting()
        {
            _post = _ => _frames++;
            _postFrame = _ => _frames++;
        }

        [Params("SmallFrames", "LargeFrames")]
        public string Shape { get; set; } = "SmallFrames";

        /// <summary>
        /// 16 chunks of 64 KiB make 1 MiB. Setup uses this as the upper limit for the wire data,
        /// and the MB/s column uses it as the amount moved per operation.
        /// </summary>
        internal static long BytesPerOperation => (long)ChunkBytes * Chunks;

        [GlobalSetup]
        public void Setup()
        {
            // The cutter's compaction note is a trace line; the benchmark measures cutting, not tracing.
            Quillmoor.Framework.Network.Trace.Instance.Level = ETracerLevel.ERROR;
            var frameBody = Shape == "SmallFrames" ? 96 : 60 * 1024;
            var pieceSize = Shape == "SmallFrames" ? ChunkBytes : 1460;
            var wire = new MemoryStream();
            var frame = new byte[Const.Head_Size + frameBody];
            BinaryPrimitives.WriteInt32LittleEndian(frame, frameBody);
            // Only whole frames are written, so the stream ends on a frame boundary and no cutter
            // is left with a tail. With a 4-byte head, 10,485 frames of 100 bytes fit, or 17
            // frames of 61,444 bytes.
            while (wire.Length + frame.Length <= BytesPerOperation)
                wire.Write(frame);
            var bytes = wire.ToArray();
            var pieces = new List<byte[]>();
            // Pieces are cut without regard to frame boundaries, so frames and even heads can
            // straddle two pieces; a 64 KiB piece holds 655 small frames and part of another. The
            // last piece may be shorter than the rest.
            for (var at = 0; at < bytes.Length; at += pieceSize)
                pieces.Add(bytes.AsSpan(at, Math.Min(pieceSize, bytes.Length - at)).ToArray());
            _pieces = pieces.ToArray();
        }

        /// <summary>
        /// A pause threshold of 0 turns off back-pressure. Writer and reader share one thread, so a
        /// flush that waited for the reader to catch up would never return.
        /// </summary>
        private readonly System.IO.Pipelines.Pipe _pipe = new(new System.IO.Pipelines.PipeOptions(
            pauseWriterThreshold: 0, resumeWriterThreshold: 0, useSynchronizationContext: false));

        [Benchmark(Baseline = true)]
        public int Pipelines()
        {
            _frames = 0;
            var writer = _pipe.Writer;
            var reader = _pipe.Reader;
            Span<byte> head = stackalloc byte[Const.Head_Size];
            foreach (var piece in _pieces)
            {
                writer.Write(piece);
                writer.FlushAsync().GetAwaiter().GetResult();
                if (!reader.TryRead(out var result))
                    continue;
                var buffer = result.Buffer;
                // A frame is cut only when its head and its whole body are present; otherwise the
                // remainder stays in the pipe until the next piece. The head is copied out first
                // because its bytes may lie in two separate buffer segments.
                while (buffer.Length >= Const.Head_Size)
                {
                    buffer.Slice(0, Const.Head_Size).CopyTo(head);
                    var length = BinaryPrimitives.ReadInt32LittleEndian(head);
                    if (buffer.Length - Const.Head_Size < length)
                        break;
                    _post(buffer.Slice(Const.Head_Size, length).ToArray());
                    buffer = buffer.Slice(Const.Head_Size + length);
                }
                // The first argument releases the frames already cut. The second marks everything
                // up to the end as examined, so the next read yields data only after more has been
                // written, with the unread tail still in front.
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
            // A pipe can be reset only after both sides have completed. Resetting lets every
            // operation reuse the same instance.
            writer.Complete();
            reader.Complete();
            _pipe.Reset();
            return _frames;
        }

        [Benchmark]
        public int CopyTailPerFrame()
        {
            _frames = 0;
            var pending = Array.Empty<byte>();
            foreach (var piece in _pieces)
            {
                var joined = new byte[pending.Length + piece.Length];
                pending.CopyTo(joined, 0);
                piece.CopyTo(joined, pending.Length);
                pending = joined;
                while (pending.Length >= Const.Head_Size)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(pending);
                    if (pending.Length - Const.Head_Size < length)
                        break;
                    _post(pending.AsSpan(Const.Head_Size, length).ToArray());
                    // The whole remainder is copied after each frame, so the cost grows with the
                    // square of the frames in a piece: 655 small frames in 64 KiB copy about 32
                    // KiB each on average, some 21 MB in all.
                    pending = pending.AsSpan(Const.Head_Size + length).ToArray();
                }
            }
            return _frames;
        }

        [Benchmark]
        public int FrameCutter()
        {
            _frames = 0;
            // Setting the length to 0 empties the stream but keeps its capacity, so later
            // operations do not allocate it again. The same stream is passed with every piece,
            // which lets an unfinished frame carry over.
            _stream.SetLength(0);
            foreach (var piece in _pieces)
                Quillmoor.Framework.Network.FrameCutter.Append(_stream, piece, _processer, _postFrame);
            return _frames;
        }
    }

    /// <summary>The MB/s column of the frame cutting.</summary>
    public sealed class CuttingColumnsConfig : ManualConfig
    {
        public CuttingColumnsConfig() => AddColumn(new DerivedColumn("MB/s", "Payload megabytes (2^20) per second", null, _ => FrameCutting.BytesPerOperation));
    }

    /// <summary>The RTT and MB/s columns.</summary>
    public sealed class ColumnsConfig : ManualConfig
    {
        public ColumnsConfig()
        {
            AddColumn(new DerivedColumn("RTT mean", "Mean of the single round trips, µs", c => RttSamples.Read(c)?.Mean));
            AddColumn(new DerivedColumn("RTT p99", "99th percentile of the single round trips, µs", c => RttSamples.Read(c)?.P99));
            AddColumn(new DerivedColumn("MB/s", "Payload megabytes (2^20) per second", null, BytesPerOperation));
        }

        /// <summary>
        /// Round-trip methods give null, which leaves their MB/s cell at "-".
        /// </summary>
        private static long? BytesPerOperation(BenchmarkCase c) => c.Descriptor.WorkloadMethod.Name switch
        {
            nameof(TcpThroughput) or nameof(KcpThroughput) => ThroughputBytes,
            _ => null,
        };
    }

    /// <summary>
    /// A summary column fed by one of two sources: a function that gives the value itself, or a
    /// byte count that is divided by the measured mean time. It shows "-" when neither yields a
    /// number.
    /// </summary>
    private sealed class DerivedColumn : IColumn
    {
        private readonly Func<BenchmarkCase, double?>? _value;
        private readonly Func<BenchmarkCase, long?>? _bytes;

        public DerivedColumn(string name, string legend, Func<BenchmarkCase, double?>? value, Func<BenchmarkCase, long?>? bytes = null)
        {
            ColumnName = name;
            Legend = legend;
            _value = value;
            _bytes = bytes;
        }

        /// <summary>
        /// Several instances of this type are added to one summary, so the column name is part of
        /// the id to keep the ids distinct.
        /// </summary>
        public string Id => nameof(DerivedColumn) + "." + ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend { get; }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double? value = _value?.Invoke(benchmarkCase);
            // The mean is in nanoseconds, so 1 MiB in a mean of 2,000,000 ns gives 1 / 0.002 =
            // 500.0 MB/s. A case without a report or statistics, or with a mean of zero, is passed
            // over and keeps the earlier value.
            if (_bytes?.Invoke(benchmarkCase) is { } bytes && summary[benchmarkCase]?.ResultStatistics is { } stats && stats.Mean > 0)
                value = bytes / (1024.0 * 1024.0) / (stats.Mean / 1e9);
            return value is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-";
        }
    }

    /// <summary>Round-trip samples per benchmark case, kept in memory and in a file for runs out of process.</summary>
    private static class RttSamples
    {
        private static readonly Dictionary<string, (double Mean, double P99)> s_results = new();
        private static readonly string s_folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-rtt");

        public static void Publish(string method, List<double> samples, int loss)
        {
            // Only the method that ran in this case has samples. Returning early also keeps the
            // average and the percentile index from being taken on an empty array.
            if (samples.Count == 0)
                return;
            var sorted = samples.ToArray();
            Array.Sort(sorted);
            // Takes the nearest rank: 250 samples give ceil(247.5) - 1 = 247, the 248th smallest.
            // A single sample gives index 0.
            var p99 = sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
            var result = (sorted.Average(), p99);
            var key = Key(method, loss);
            s_results[key] = result;
            Directory.CreateDirectory(s_folder);
            // The mean comes first, then the percentile, separated by one space. Read splits on
            // that space and parses with the same invariant culture, so the two must change
            // together.
            File.WriteAllText(Path.Combine(s_folder, key + ".txt"), string.Create(CultureInfo.InvariantCulture, $"{result.Item1} {result.Item2}"));
        }

        public static (double Mean, double P99)? Read(BenchmarkCase c)
        {
            var method = c.Descriptor.WorkloadMethod.Name;
            if (method is not (nameof(TcpRoundTrips) or nameof(KcpRoundTrips)))
                return null;
            // The loss must lead to the same key that Publish used; a case without the parameter
            // counts as 0.
            var loss = c.Parameters.Items.FirstOrDefault(p => p.Name == nameof(LossPercent))?.Value is int l ? l : 0;
            var key = Key(method, loss);
            // The dictionary has the result when the benchmark ran in this process. Otherwise the
            // file written by the benchmark's own process is read, and null is returned if there
            // is none.
            if (s_results.TryGetValue(key, out var r))
                return r;
            var file = Path.Combine(s_folder, key + ".txt");
            if (!File.Exists(file))
                return null;
            var parts = File.ReadAllText(file).Split(' ');
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        private static string Key(string method, int loss) => $"{method}-{loss}";
    }

    /// <summary>A TCP connection on loopback, both ends non-blocking and without Nagle's delay.</summary>
    private sealed class TcpLink : IDisposable
    {
        private readonly Socket _listener;

        public TcpLink()
        {
            _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system pick a free port, which the client then reads from
            // LocalEndPoint.
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Connect can finish before Accept is called because the listener's backlog holds the
            // connection, so one thread can do both. The sockets still block here; TcpEnd switches
            // them to non-blocking and takes over their disposal.
            client.Connect(_listener.LocalEndPoint!);
            var server = _listener.Accept();
            server.NoDelay = true;
            A = new TcpEnd(client);
            B = new TcpEnd(server);
        }

        public TcpEnd A { get; }

        public TcpEnd B { get; }

        /// <summary>Bytes A has framed but not yet handed to its socket.</summary>
        public int Pending => A.Unsent;

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
            _listener.Dispose();
        }
    }

    /// <summary>One end: frames out with a 4-byte length, frames counted in as they complete.</summary>
    private sealed class TcpEnd : IDisposable
    {
        private readonly Socket _socket;
        private readonly byte[] _out = new byte[1 << 20];
        /// <summary>
        /// Cut frees space only for whole frames, so a frame with its head must fit in this buffer.
        /// The largest one sent here is a 1 KiB message.
        /// </summary>
        private readonly byte[] _in = new byte[1 << 18];
        /// <summary>
        /// The bytes from _outStart up to _outEnd are framed but unsent. The first _inLength bytes
        /// of _in are received but not yet cut, and _ready counts frames cut but not yet taken.
        /// </summary>
        private int _outStart;
        private int _outEnd;
        private int _inLength;
        private int _ready;

        public TcpEnd(Socket socket)
        {
            _socket = socket;
            _socket.Blocking = false;
            _socket.SendBufferSize = 4 << 20;
            _socket.ReceiveBufferSize = 4 << 20;
        }

        public int Unsent => _outEnd - _outStart;

        public void Queue(byte[] body)
        {
            // When the frame would run past the end, the unsent bytes move to the front first.
            // With _outStart at 800,000 and _outEnd at 1,048,000, 248,000 bytes move and the frame
            // is written at 248,000. The caller must keep the unsent bytes plus the new frame
            // within the buffer.
            if (_outEnd + Const.Head_Size + body.Length > _out.Length)
            {
                Buffer.BlockCopy(_out, _outStart, _out, 0, Unsent);
                // The end is reduced while _outStart still holds its old value; clearing _outStart
                // first would leave the end unchanged.
                _outEnd -= _outStart;
                _outStart = 0;
            }
            BinaryPrimitives.WriteInt32LittleEndian(_out.AsSpan(_outEnd), body.Length);
            body.CopyTo(_out, _outEnd + Const.Head_Size);
            _outEnd += Const.Head_Size + body.Length;
        }

        public void Pump()
        {
            // A send may take only part of the range, so _outStart advances by what was accepted.
            // A full socket buffer shows up as an error code, which ends the loop and leaves the
            // rest for the next pump.
            while (Unsent > 0)
            {
                var n = _socket.Send(_out, _outStart, Unsent, SocketFlags.None, out var error);
                if (error != SocketError.Success || n <= 0)
                    break;
                _outStart += n;
            }
            // Once all is sent, both marks return to the front, so the next frames have the whole
            // buffer without any copying.
            if (_outStart == _outEnd)
                _outStart = _outEnd = 0;
            while (true)
            {
                var n = _socket.Receive(_in, _inLength, _in.Length - _inLength, SocketFlags.None, out var error);
                if (error != SocketError.Success || n <= 0)
                    break;
                _inLength += n;
                // Cutting after every receive frees the space of completed frames before the next
                // receive asks for what is left of the buffer.
                Cut();
            }
        }

        /// <summary>Frames completed since the last call.</summary>
        public int TakeAll()
        {
            var n = _ready;
            _ready = 0;
            return n;
        }

        /// <summary>
        /// Counts the whole frames at the front of the buffer and moves the rest down. With 2,500
        /// bytes of 1,028-byte frames, two are counted and the remaining 444 bytes move to offset
        /// 0, where the next receive appends to them.
        /// </summary>
        private void Cut()
        {
            var at = 0;
            while (_inLength - at >= Const.Head_Size)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(_in.AsSpan(at));
                if (_inLength - at - Const.Head_Size < length)
                    break;
                at += Const.Head_Size + length;
                _ready++;
            }
            Buffer.BlockCopy(_in, at, _in, 0, _inLength - at);
            _inLength -= at;
        }

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>
    /// Two KCP engines on two connected UDP sockets on loopback, on a millisecond stopwatch. Every datagram either
    /// way is dropped with the given probability (seeded) before it reaches the socket. Received datagrams are fed
    /// and flushed at once, so acknowledgements do not wait for the next interval.
    /// </summary>
    private sealed class KcpUdpLink : IDisposable
    {
        private readonly Socket _socketA;
        private readonly Socket _socketB;
        private readonly Random _rng = new(42);
        private readonly double _loss;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// No UDP datagram exceeds 64 KiB, so a receive into this buffer does not cut one short.
        /// </summary>
        private readonly byte[] _datagram = new byte[64 * 1024];
        /// <summary>
        /// Times at which each engine next needs an update. They start at 0, so the first pump
        /// updates both engines.
        /// </summary>
        private uint _nextA;
        private uint _nextB;

        public KcpUdpLink(double loss)
        {
            _loss = loss;
            _socketA = Bound();
            _socketB = Bound();
            // Both sockets are bound first because each needs the other's port. Connecting a UDP
            // socket sends nothing; it fixes the peer, so sends need no address and datagrams from
            // other senders are not delivered.
            _socketA.Connect(_socketB.LocalEndPoint!);
            _socketB.Connect(_socketA.LocalEndPoint!);
            A = new KcpEngine(1, (b, n) => Emit(_socketA, b, n), Now);
            B = new KcpEngine(1, (b, n) => Emit(_socketB, b, n), Now);
            foreach (var k in new[] { A, B })
            {
                // In KCP's terms: no-delay mode on, a 10 ms interval, fast resend after 2 skipping
                // acknowledgements, and no congestion window.
                k.NoDelay(1, 10, 2, 1);
                k.WndSize(256, 256);
                // KCP's flush does nothing until the first update, and the benchmarks flush
                // directly after sending, so each engine is updated once here.
                k.Update(Now());
            }
        }

        public KcpEngine A { get; }

        public KcpEngine B { get; }

        /// <summary>Where received messages are copied.</summary>
        public byte[] Scratch { get; } = new byte[64 * 1024];

        private static Socket Bound()
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            {
                Blocking = false,
                ReceiveBufferSize = 4 << 20,
                SendBufferSize = 4 << 20,
            };
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return s;
        }

        /// <summary>
        /// The cast wraps after about 49.7 days, so times are compared by signed difference and not
        /// directly.
        /// </summary>
        private uint Now() => (uint)_clock.ElapsedMilliseconds;

        private void Emit(Socket socket, byte[] buffer, int length)
        {
            // A dropped datagram is not reported to the engine, which finds the loss through
            // missing acknowledgements. Without loss no random number is drawn.
            if (_loss > 0 && _rng.NextDouble() < _loss)
                return;
            // A full socket buffer drops the datagram, as the network would.
            socket.Send(buffer, 0, length, SocketFlags.None, out _);
        }

        /// <summary>
        /// Moves everything one step: feeds arrived datagrams to each engine, flushes an engine
        /// that received any, then runs the updates that are due. Resends depend on those updates,
        /// so a caller waiting for a message must keep pumping.
        /// </summary>
        public void Pump()
        {
            if (Drain(_socketA, A))
                A.Flush();
            if (Drain(_socketB, B))
                B.Flush();
            var now = Now();
            // The signed difference stays right when the clock wraps: now = 4,294,967,290 against
            // a due time of 5 gives -11, so the update is not due yet. Check then returns the next
            // due time, and pumps before it skip the update.
            if ((int)(now - _nextA) >= 0)
            {
                A.Update(now);
                _nextA = A.Check(now);
            }
            if ((int)(now - _nextB) >= 0)
            {
                B.Update(now);
                _nextB = B.Check(now);
            }
        }

        /// <summary>
        /// Feeds datagrams to the engine until a receive fails, normally because none is waiting.
        /// The result tells Pump whether there is anything to acknowledge.
        /// </summary>
        private bool Drain(Socket socket, KcpEngine engine)
        {
            var any = false;
            while (true)
            {
                var n = socket.Receive(_datagram, 0, _datagram.Length, SocketFlags.None, out var error);
                if (error != SocketError.Success || n <= 0)
                    return any;
                engine.Input(_datagram, 0, n);
                any = true;
            }
        }

        public void Dispose()
        {
            // The engines go before the sockets because their output callbacks send on them.
            A.Dispose();
            B.Dispose();
            _socketA.Dispose();
            _socketB.Dispose();
        }
    }
}
