using System.Buffers.Binary;
using System.Diagnostics;

namespace Kcp;

/// <summary>
/// One KCP conversation: a reliable, ordered delivery of messages (or of a byte stream) over an unreliable datagram
/// path. The caller feeds received datagrams to <see cref="Input(byte[], int, int, bool, bool)"/>, takes messages
/// out with <see cref="Recv(byte[], int, int)"/>, queues with <see cref="Send(byte[], int, int)"/> and calls
/// <see cref="Update()"/> when <see cref="Check()"/> says so; datagrams leave through the output callback.
/// Not thread-safe: a caller that uses it from several threads serialises the calls.
/// </summary>
/// <remarks>
/// Segment header, little-endian: conv(4) cmd(1) frg(1) wnd(2) ts(4) sn(4) una(4) len(4), then len bytes.
/// Sequence numbers and times are 32-bit and compared by signed difference, so both may wrap.
/// </remarks>
public sealed class KcpEngine : IDisposable
{
    public const int Overhead = 24;
    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowProbe = 83;
    public const byte CmdWindowTell = 84;

    public const int DefaultMtu = 1400;
    public const int DefaultSendWindow = 32;
    public const int DefaultReceiveWindow = 128;
    public const int DefaultInterval = 100;
    public const int DefaultDeadLink = 20;
    public const int DefaultRto = 200;
    public const int DefaultMinRto = 100;
    public const int NoDelayMinRto = 30;
    public const int MaxRto = 60000;

    // A message must fit into the receiver's queue as a whole, so it may have at most this many fragments.
    public const int MaxFragments = DefaultReceiveWindow - 1;

    private const int AskSend = 1;
    private const int AskTell = 2;
    private const uint ThreshInit = 2;
    private const uint ThreshMin = 2;
    private const int ProbeInit = 7000;
    private const int ProbeLimit = 120000;

    private static readonly long s_clockOrigin = Stopwatch.GetTimestamp();

    private readonly KcpOutput _output;
    private readonly Func<uint> _clock;
    private readonly SegmentRing _sndQueue = new();
    private readonly SegmentRing _rcvQueue = new();
    private readonly List<KcpSegment> _sndBuf = new();
    private readonly List<KcpSegment> _rcvBuf = new();
    private readonly Stack<KcpSegment> _pool = new();
    private (uint Sn, uint Ts)[] _acks = new (uint, uint)[16];
    private int _ackCount;

    private byte[] _buffer;
    private int _mtu;
    private int _mss;
    private uint _sndUna;
    private uint _sndNxt;
    private uint _rcvNxt;
    private uint _ssthresh = ThreshInit;
    private int _rxRttVal;
    private int _rxSrtt;
    private int _rxRto = DefaultRto;
    private int _rxMinRto = DefaultMinRto;
    private uint _sndWnd = DefaultSendWindow;
    private uint _rcvWnd = DefaultReceiveWindow;
    private uint _rmtWnd = DefaultReceiveWindow;
    private uint _cwnd = 1;
    private uint _incr;
    private int _probe;
    private uint _current;
    private int _interval = DefaultInterval;
    private uint _tsFlush = DefaultInterval;
    private bool _updated;
    private uint _tsProbe;
    private int _probeWait;
    private int _nodelay;
    private int _fastResend;
    private bool _disposed;

    /// <param name="conversation">Both ends of a link must use the same id; segments of another id are refused.</param>
    /// <param name="output">Called with every datagram the engine emits, inside <see cref="Update()"/> or <see cref="Flush"/>.</param>
    /// <param name="clock">The millisecond clock read by <see cref="Update()"/>, <see cref="Check()"/> and <see cref="CurrentMS"/>; a monotonic clock when none is given.</param>
    public KcpEngine(uint conversation, KcpOutput output, Func<uint>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        Conversation = conversation;
        _output = output;
        _clock = clock ?? DefaultClock;
        _mtu = DefaultMtu;
        _mss = _mtu - Overhead;
        _buffer = new byte[_mtu];
        _incr = (uint)_mss;
    }

    public uint Conversation { get; }

    /// <summary>The engine's millisecond clock, wrapping after about 49.7 days.</summary>
    public uint CurrentMS => _clock();

    /// <summary>Largest datagram the engine emits, header included.</summary>
    public int Mtu
    {
        get => _mtu;
        set
        {
            if (value < 50)
                throw new ArgumentOutOfRangeException(nameof(value), "The MTU must be at least 50 bytes.");
            _mtu = value;
            _mss = value - Overhead;
            _buffer = new byte[value];
        }
    }

    /// <summary>Largest payload of one segment: the MTU less the 24-byte header.</summary>
    public int Mss => _mss;

    /// <summary>Stream mode: messages are a byte stream, small sends merge into full segments, no fragment limit.</summary>
    public bool StreamMode { get; set; }

    public int SendWindow => (int)_sndWnd;

    public int ReceiveWindow => (int)_rcvWnd;

    /// <summary>The free receive window the peer announced last.</summary>
    public int RemoteWindow => (int)_rmtWnd;

    /// <summary>The congestion window, in segments (not used when the congestion window is off).</summary>
    public int CongestionWindow => (int)_cwnd;

    public int Interval => _interval;

    public int FastResend => _fastResend;

    /// <summary>Resends triggered by skipped acknowledgements stop after this many transmissions of a segment (0: never stop).</summary>
    public int FastResendLimit { get; set; } = 5;

    public bool NoCongestionWindow { get; private set; }

    public int NoDelayMode => _nodelay;

    /// <summary>Lower bound of the retransmission time-out, in milliseconds.</summary>
    public int MinRto
    {
        get => _rxMinRto;
        set
        {
            if (value < 1 || value > MaxRto)
                throw new ArgumentOutOfRangeException(nameof(value), "The minimum retransmission time-out must be between 1 and 60000 ms.");
            _rxMinRto = value;
        }
    }

    /// <summary>The current retransmission time-out, in milliseconds.</summary>
    public int Rto => _rxRto;

    /// <summary>Smoothed round-trip time, in milliseconds (0 until the first acknowledgement).</summary>
    public int SmoothedRtt => _rxSrtt;

    /// <summary>Transmissions of one segment after which the link counts as dead.</summary>
    public int DeadLink
    {
        get;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), "The dead-link limit must be at least 1.");
            field = value;
        }
    } = DefaultDeadLink;

    /// <summary>0 while the link is alive, -1 once a segment was sent <see cref="DeadLink"/> times without acknowledgement.</summary>
    public int State { get; private set; }

    public bool IsDeadLink => State < 0;

    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitSnd => _sndBuf.Count + _sndQueue.Count;

    internal int InFlight => _sndBuf.Count;

    /// <summary>Retransmissions so far (time-outs and fast resends).</summary>
    public long Retransmissions { get; private set; }

    /// <summary>
    /// The usual tuning in one call; a negative argument keeps that setting. nodelay 1 lowers the minimum time-out to
    /// 30 ms and backs off more gently; interval is clamped to 10..5000 ms; resend is the number of skipped
    /// acknowledgements that triggers a fast resend (0 off); nc 1 switches the congestion window off.
    /// </summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            _nodelay = nodelay;
            _rxMinRto = nodelay != 0 ? NoDelayMinRto : DefaultMinRto;
        }
        if (interval >= 0)
            _interval = Math.Clamp(interval, 10, 5000);
        if (resend >= 0)
            _fastResend = resend;
        if (nc >= 0)
            NoCongestionWindow = nc != 0;
    }

    /// <summary>Send and receive windows in segments; a value of 0 or less keeps that window. The receive window is at least 128.</summary>
    public void WndSize(int sendWindow, int receiveWindow)
    {
        if (sendWindow > 0)
            _sndWnd = (uint)Math.Min(sendWindow, ushort.MaxValue);
        if (receiveWindow > 0)
            _rcvWnd = (uint)Math.Clamp(receiveWindow, DefaultReceiveWindow, ushort.MaxValue);
    }

    /// <summary>Asks the peer for its window with the next flush; any live peer answers with a window tell.</summary>
    public void ProbeRemoteWindow() => _probe |= AskSend;

    // ---- receiving -------------------------------------------------------------------------------------------

    /// <summary>Size of the next complete message, or -1 when none is ready.</summary>
    public int PeekSize()
    {
        if (_rcvQueue.Count == 0)
            return -1;
        var first = _rcvQueue[0];
        if (first.Frg == 0)
            return first.Length;
        if (_rcvQueue.Count < first.Frg + 1)
            return -1;
        var size = 0;
        for (var i = 0; i < _rcvQueue.Count; i++)
        {
            var s = _rcvQueue[i];
            size += s.Length;
            if (s.Frg == 0)
                break;
        }
        return size;
    }

    /// <summary>
    /// Copies the next complete message into buffer at offset. Returns its length, -1 when none is ready, -2 when it
    /// is larger than count (nothing is taken then).
    /// </summary>
    public int Recv(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRange(buffer, offset, count);
        return Recv(buffer.AsSpan(offset, count));
    }

    public int Recv(Span<byte> destination)
    {
        var size = PeekSize();
        if (size < 0)
            return -1;
        if (size > destination.Length)
            return -2;
        var recover = _rcvQueue.Count >= _rcvWnd;
        var copied = 0;
        while (_rcvQueue.Count > 0)
        {
            var s = _rcvQueue.PopFront();
            s.Data.AsSpan(0, s.Length).CopyTo(destination[copied..]);
            copied += s.Length;
            var last = s.Frg == 0;
            Free(s);
            if (last)
                break;
        }
        MoveReceived();
        // The window was closed and has opened again: tell the peer at once instead of waiting for its probe.
        if (recover && _rcvQueue.Count < _rcvWnd)
            _probe |= AskTell;
        return copied;
    }

    // ---- sending ---------------------------------------------------------------------------------------------

    public int Send(byte[] buffer) => Send(buffer, 0, buffer?.Length ?? 0);

    /// <summary>
    /// Queues a message (or stream bytes). Returns 0, -1 for an empty message outside stream mode, -2 when the message
    /// needs more than <see cref="MaxFragments"/> segments outside stream mode. Nothing leaves before the next flush.
    /// </summary>
    public int Send(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRange(buffer, offset, count);
        return Send(new ReadOnlySpan<byte>(buffer, offset, count));
    }

    public int Send(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (StreamMode)
        {
            if (data.IsEmpty)
                return 0;
            // Top up the last queued segment first, so a stream of small writes travels in full segments.
            if (_sndQueue.Count > 0)
            {
                var last = _sndQueue.Last;
                var room = Math.Min(_mss, last.Data.Length) - last.Length;
                if (room > 0)
                {
                    var n = Math.Min(room, data.Length);
                    data[..n].CopyTo(last.Data.AsSpan(last.Length));
                    last.Length += n;
                    data = data[n..];
                }
            }
            while (!data.IsEmpty)
            {
                var n = Math.Min(_mss, data.Length);
                var s = Allocate(_mss);
                data[..n].CopyTo(s.Data);
                s.Length = n;
                s.Frg = 0;
                _sndQueue.PushBack(s);
                data = data[n..];
            }
            return 0;
        }
        if (data.IsEmpty)
            return -1;
        var count = (data.Length + _mss - 1) / _mss;
        if (count > MaxFragments)
            return -2;
        for (var i = 0; i < count; i++)
        {
            var n = Math.Min(_mss, data.Length);
            var s = Allocate(n);
            data[..n].CopyTo(s.Data);
            s.Length = n;
            s.Frg = (byte)(count - i - 1);
            _sndQueue.PushBack(s);
            data = data[n..];
        }
        return 0;
    }

    // ---- input -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Feeds one received datagram. Returns 0, or a negative code for a malformed datagram: -1 too short or another
    /// conversation, -2 a segment longer than the bytes left, -3 an unknown command, -4 a message with more fragments
    /// than the receive window holds. Segments before the bad one have been taken; a tail shorter than a segment header
    /// after the last segment is ignored. A datagram that is not
    /// <paramref name="regular"/> (recovered rather than received) updates neither the peer's window nor the round-trip
    /// estimate; <paramref name="ackNoDelay"/> sends the acknowledgements at once instead of with the next flush.
    /// </summary>
    public int Input(byte[] data, int offset, int count, bool regular = true, bool ackNoDelay = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckRange(data, offset, count);
        return Input(new ReadOnlySpan<byte>(data, offset, count), regular, ackNoDelay);
    }

    public int Input(ReadOnlySpan<byte> data, bool regular = true, bool ackNoDelay = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (data.Length < Overhead)
            return -1;
        var prevUna = _sndUna;
        var ackSeen = false;
        uint maxAck = 0;
        uint latestTs = 0;
        var result = 0;
        while (data.Length >= Overhead)
        {
            var conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != Conversation)
            {
                result = -1;
                break;
            }
            var cmd = data[4];
            var frg = data[5];
            var wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            var ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            var sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            var una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            var len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[Overhead..];
            if (len > (uint)data.Length)
            {
                result = -2;
                break;
            }
            if (cmd is < CmdPush or > CmdWindowTell)
            {
                result = -3;
                break;
            }
            if (cmd == CmdPush && frg >= _rcvWnd)
            {
                result = -4;
                break;
            }
            if (regular)
                _rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();
            switch (cmd)
            {
                case CmdAck:
                    if (regular && Diff(_current, ts) >= 0)
                        UpdateAck(Diff(_current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!ackSeen || Diff(sn, maxAck) > 0)
                    {
                        maxAck = sn;
                        latestTs = ts;
                    }
                    ackSeen = true;
                    break;
                case CmdPush:
                    if (Diff(sn, _rcvNxt + _rcvWnd) < 0)
                    {
                        PushAck(sn, ts);
                        if (Diff(sn, _rcvNxt) >= 0)
                            ParseData(sn, frg, data[..(int)len]);
                    }
                    break;
                case CmdWindowProbe:
                    _probe |= AskTell;
                    break;
            }
            data = data[(int)len..];
        }
        // A tail shorter than a segment header (padding some relays add) is ignored: refusing the datagram would
        // make the callers close a link whose segments were all good.
        if (ackSeen)
            ParseFastAck(maxAck, latestTs);
        if (Diff(_sndUna, prevUna) > 0 && _cwnd < _rmtWnd)
            GrowCongestionWindow();
        if (ackNoDelay && _ackCount > 0)
            FlushCore(ackOnly: true);
        return result;
    }

    // ---- timers ----------------------------------------------------------------------------------------------

    /// <summary>Runs the timers on the engine's clock; flushes when the interval has passed.</summary>
    public void Update() => Update(_clock());

    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        var slap = Diff(current, _tsFlush);
        if (slap is >= 10000 or < -10000)
        {
            _tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += (uint)_interval;
            if (Diff(current, _tsFlush) >= 0)
                _tsFlush = current + (uint)_interval;
            FlushCore(ackOnly: false);
        }
    }

    /// <summary>The engine time at which <see cref="Update()"/> is next needed (now or later), on the engine's clock.</summary>
    public uint Check() => Check(_clock());

    public uint Check(uint current)
    {
        if (!_updated)
            return current;
        var tsFlush = _tsFlush;
        if (Diff(current, tsFlush) is >= 10000 or < -10000)
            tsFlush = current;
        if (Diff(current, tsFlush) >= 0)
            return current;
        var minimal = Diff(tsFlush, current);
        foreach (var s in _sndBuf)
        {
            var d = Diff(s.ResendTs, current);
            if (d <= 0)
                return current;
            if (d < minimal)
                minimal = d;
        }
        return current + (uint)Math.Min(minimal, _interval);
    }

    /// <summary>Sends pending acknowledgements, probes, new and due segments now. Does nothing before the first update.</summary>
    public void Flush()
    {
        if (_updated)
            FlushCore(ackOnly: false);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var s in _sndBuf)
            s.Release();
        foreach (var s in _rcvBuf)
            s.Release();
        while (_sndQueue.Count > 0)
            _sndQueue.PopFront().Release();
        while (_rcvQueue.Count > 0)
            _rcvQueue.PopFront().Release();
        _sndBuf.Clear();
        _rcvBuf.Clear();
        _pool.Clear();
    }

    // ---- internals -------------------------------------------------------------------------------------------

    private static uint DefaultClock() => unchecked((uint)(long)Stopwatch.GetElapsedTime(s_clockOrigin).TotalMilliseconds);

    private static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));

    private static void CheckRange(byte[] buffer, int offset, int count)
    {
        if ((uint)offset > (uint)buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), "The offset lies outside the buffer.");
        if ((uint)count > (uint)(buffer.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count), "The count reaches beyond the buffer.");
    }

    private KcpSegment Allocate(int capacity)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new KcpSegment();
        s.Rent(capacity);
        return s;
    }

    private void Free(KcpSegment s)
    {
        s.Release();
        _pool.Push(s);
    }

    private ushort WndUnused() => _rcvQueue.Count < _rcvWnd ? (ushort)(_rcvWnd - (uint)_rcvQueue.Count) : (ushort)0;

    private void UpdateAck(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVal = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVal = (3 * _rxRttVal + delta) / 4;
            _rxSrtt = Math.Max(1, (7 * _rxSrtt + rtt) / 8);
        }
        var rto = _rxSrtt + Math.Max(_interval, 4 * _rxRttVal);
        _rxRto = Math.Clamp(rto, _rxMinRto, MaxRto);
    }

    private void ShrinkBuf() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0)
            return;
        for (var i = 0; i < _sndBuf.Count; i++)
        {
            var s = _sndBuf[i];
            if (s.Sn == sn)
            {
                _sndBuf.RemoveAt(i);
                Free(s);
                return;
            }
            if (Diff(sn, s.Sn) < 0)
                return;
        }
    }

    private void ParseUna(uint una)
    {
        var n = 0;
        while (n < _sndBuf.Count && Diff(una, _sndBuf[n].Sn) > 0)
            Free(_sndBuf[n++]);
        if (n > 0)
            _sndBuf.RemoveRange(0, n);
    }

    // A segment counts as skipped only when a later one, sent no earlier than it, was acknowledged: an
    // acknowledgement of something sent before a retransmission says nothing about the retransmitted copy.
    // The count runs from the highest sequence number acknowledged in the whole datagram, on purpose: engines that
    // also wait for an acknowledgement with a newer timestamp resend later, and this one keeps more throughput and
    // a shorter tail latency under loss while staying compatible on the wire.
    private void ParseFastAck(uint sn, uint ts)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0)
            return;
        foreach (var s in _sndBuf)
        {
            if (Diff(sn, s.Sn) <= 0)
                break;
            if (Diff(ts, s.Ts) >= 0)
                s.FastAck++;
        }
    }

    private void PushAck(uint sn, uint ts)
    {
        if (_ackCount == _acks.Length)
            Array.Resize(ref _acks, _acks.Length * 2);
        _acks[_ackCount++] = (sn, ts);
    }

    private void ParseData(uint sn, byte frg, ReadOnlySpan<byte> payload)
    {
        if (Diff(sn, _rcvNxt + _rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0)
            return;
        var i = _rcvBuf.Count - 1;
        for (; i >= 0; i--)
        {
            var s = _rcvBuf[i];
            if (s.Sn == sn)
                return; // a duplicate
            if (Diff(sn, s.Sn) > 0)
                break;
        }
        var seg = Allocate(payload.Length);
        payload.CopyTo(seg.Data);
        seg.Length = payload.Length;
        seg.Sn = sn;
        seg.Frg = frg;
        _rcvBuf.Insert(i + 1, seg);
        MoveReceived();
    }

    private void MoveReceived()
    {
        var n = 0;
        while (n < _rcvBuf.Count && _rcvBuf[n].Sn == _rcvNxt && _rcvQueue.Count < _rcvWnd)
        {
            _rcvQueue.PushBack(_rcvBuf[n++]);
            _rcvNxt++;
        }
        if (n > 0)
            _rcvBuf.RemoveRange(0, n);
    }

    private void GrowCongestionWindow()
    {
        var mss = (uint)_mss;
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += mss;
        }
        else
        {
            if (_incr < mss)
                _incr = mss;
            _incr += mss * mss / _incr + mss / 16;
            if ((_cwnd + 1) * mss <= _incr)
                _cwnd++;
        }
        if (_cwnd > _rmtWnd)
        {
            _cwnd = _rmtWnd;
            _incr = _rmtWnd * mss;
        }
    }

    private void FlushCore(bool ackOnly)
    {
        var current = _current;
        var wnd = WndUnused();
        var offset = 0;

        for (var i = 0; i < _ackCount; i++)
        {
            Reserve(ref offset, Overhead);
            WriteHeader(offset, CmdAck, 0, wnd, _acks[i].Ts, _acks[i].Sn, 0);
            offset += Overhead;
        }
        _ackCount = 0;
        if (ackOnly)
        {
            if (offset > 0)
                _output(_buffer, offset);
            return;
        }

        // A peer whose window is closed is asked again with growing pauses, since its window tell may be lost.
        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInit;
                _tsProbe = current + (uint)_probeWait;
            }
            else if (Diff(current, _tsProbe) >= 0)
            {
                _probeWait = Math.Min(Math.Max(_probeWait, ProbeInit) * 3 / 2, ProbeLimit);
                _tsProbe = current + (uint)_probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }
        if ((_probe & AskSend) != 0)
        {
            Reserve(ref offset, Overhead);
            WriteHeader(offset, CmdWindowProbe, 0, wnd, 0, 0, 0);
            offset += Overhead;
        }
        if ((_probe & AskTell) != 0)
        {
            Reserve(ref offset, Overhead);
            WriteHeader(offset, CmdWindowTell, 0, wnd, 0, 0, 0);
            offset += Overhead;
        }
        _probe = 0;

        var cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!NoCongestionWindow)
            cwnd = Math.Min(_cwnd, cwnd);
        while (Diff(_sndNxt, _sndUna + cwnd) < 0 && _sndQueue.Count > 0)
        {
            var s = _sndQueue.PopFront();
            s.Sn = _sndNxt++;
            s.Ts = current;
            s.ResendTs = current;
            s.Rto = _rxRto;
            s.FastAck = 0;
            s.Xmit = 0;
            _sndBuf.Add(s);
        }

        var resent = _fastResend > 0 ? _fastResend : int.MaxValue;
        var rtoMin = _nodelay == 0 ? _rxRto >> 3 : 0;
        var change = false;
        var lost = false;
        foreach (var s in _sndBuf)
        {
            var send = false;
            if (s.Xmit == 0)
            {
                send = true;
                s.Xmit++;
                s.Rto = _rxRto;
                s.ResendTs = current + (uint)(s.Rto + rtoMin);
            }
            else if (Diff(current, s.ResendTs) >= 0)
            {
                send = true;
                s.Xmit++;
                Retransmissions++;
                // Plain mode doubles the time-out; nodelay mode grows it by half a step only.
                var step = _nodelay == 0 ? Math.Max(s.Rto, _rxRto) : (_nodelay < 2 ? s.Rto : _rxRto) / 2;
                s.Rto = Math.Min(s.Rto + step, MaxRto);
                s.ResendTs = current + (uint)s.Rto;
                lost = true;
            }
            else if (s.FastAck >= resent && (s.Xmit <= FastResendLimit || FastResendLimit <= 0))
            {
                send = true;
                s.Xmit++;
                Retransmissions++;
                s.FastAck = 0;
                s.ResendTs = current + (uint)s.Rto;
                change = true;
            }
            if (!send)
                continue;
            s.Ts = current;
            Reserve(ref offset, Overhead + s.Length);
            WriteHeader(offset, CmdPush, s.Frg, wnd, s.Ts, s.Sn, s.Length);
            offset += Overhead;
            s.Data.AsSpan(0, s.Length).CopyTo(_buffer.AsSpan(offset));
            offset += s.Length;
            if (s.Xmit >= DeadLink)
                State = -1;
        }
        if (offset > 0)
            _output(_buffer, offset);

        if (change)
        {
            var inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, ThreshMin);
            _cwnd = _ssthresh + (uint)Math.Min(resent, 1 << 16);
            _incr = _cwnd * (uint)_mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, ThreshMin);
            _cwnd = 1;
            _incr = (uint)_mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)_mss;
        }
    }

    private void Reserve(ref int offset, int need)
    {
        if (offset + need > _mtu && offset > 0)
        {
            _output(_buffer, offset);
            offset = 0;
        }
        // Only segments queued before the MTU was lowered can be larger; they still leave whole.
        if (need > _buffer.Length)
            _buffer = new byte[need];
    }

    private void WriteHeader(int offset, byte cmd, byte frg, ushort wnd, uint ts, uint sn, int len)
    {
        var b = _buffer.AsSpan(offset, Overhead);
        BinaryPrimitives.WriteUInt32LittleEndian(b, Conversation);
        b[4] = cmd;
        b[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], _rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(b[20..], (uint)len);
    }
}
