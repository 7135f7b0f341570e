/*
 * Tests the KCP engine both as a linked pair over a simulated lossy network and alone with
 * hand-built datagrams. In the paired tests A and B share the link's clock: the test queues
 * messages with Send, calls Step repeatedly, and drains the receiver to compare what came out with
 * what went in. Step limits bound the waiting loops, so a stalled transfer ends in a failed
 * assertion and not a hang. Fixed seeds make the message contents repeatable. The single-engine
 * tests check return codes, clamped settings, timing and acknowledgements directly.
 */
using System.Buffers.Binary;
using Kcp;

namespace Kcp.Tests;

public class KcpEngineTests
{
    /// <summary>
    /// Builds a random message of 4 to maxSize - 1 bytes. The lower bound leaves room for the index
    /// written over the first four bytes, which makes each message in a list distinct, so a lost,
    /// repeated or swapped one is noticed. maxSize must be at least 4.
    /// </summary>
    private static byte[] Message(Random rng, int index, int maxSize)
    {
        var size = rng.Next(4, maxSize);
        var data = new byte[size];
        rng.NextBytes(data);
        BinaryPrimitives.WriteInt32LittleEndian(data, index);
        return data;
    }

    /// <summary>
    /// The quick profile: a 10 ms interval, resend after two skipped acknowledgements, no
    /// congestion window, and room for 128 segments each way.
    /// </summary>
    private static void Fast(KcpEngine k)
    {
        k.NoDelay(1, 10, 2, 1);
        k.WndSize(128, 128);
    }

    // Every message arrives once, whole and in order, through loss, duplication and reordering in both directions.
    [Theory]
    [InlineData(1, 0.0, 0.0, 0.0, false, true, 200, 3000)]
    [InlineData(2, 0.1, 0.0, 0.0, false, true, 10_000, 200)]
    [InlineData(3, 0.1, 0.1, 0.3, false, true, 2_000, 5000)]
    [InlineData(4, 0.3, 0.05, 0.2, false, true, 500, 1500)]
    [InlineData(5, 0.1, 0.1, 0.3, true, true, 2_000, 3000)]
    [InlineData(6, 0.1, 0.05, 0.1, false, false, 300, 1500)]
    public void Delivers_every_message_in_order_over_a_lossy_link(int seed, double drop, double dup, double reorder, bool stream, bool tuned, int count, int maxSize)
    {
        var link = new LossyLink(seed, drop, dup, reorder);
        link.Configure(k =>
        {
            // Untuned: plain time-outs, no fast resend, the congestion window on.
            if (tuned)
                Fast(k);
            else
                k.NoDelay(0, 10, 0, 0);
            k.StreamMode = stream;
        });
        // Message contents come from their own generator, separate from the link's. ToList fills
        // toB completely before toA draws from it, which keeps both lists repeatable.
        var rng = new Random(seed * 31);
        var toB = Enumerable.Range(0, count).Select(i => Message(rng, i, maxSize)).ToList();
        var toA = Enumerable.Range(0, count).Select(i => Message(rng, i, maxSize)).ToList();
        var gotB = new List<byte[]>();
        var gotA = new List<byte[]>();
        int sentB = 0, sentA = 0;
        // Stops once both sides have sent everything and nothing is queued or unacknowledged.
        // Checking WaitSnd alone would end the loop at once, as it is zero before the first Send.
        for (var t = 0; t < 1_000_000 && !(link.A.WaitSnd == 0 && link.B.WaitSnd == 0 && sentA == count && sentB == count); t++)
        {
            // Keep the queues short, as a caller pacing itself on WaitSnd would.
            while (sentB < count && link.A.WaitSnd < 256)
                Assert.Equal(0, link.A.Send(toB[sentB++]));
            while (sentA < count && link.B.WaitSnd < 256)
                Assert.Equal(0, link.B.Send(toA[sentA++]));
            link.Step();
            // Draining on every step keeps the receive windows open; otherwise the senders would
            // stall.
            gotB.AddRange(LossyLink.Drain(link.B));
            gotA.AddRange(LossyLink.Drain(link.A));
        }
        // Stream mode does not keep message boundaries, so only the joined bytes can be compared.
        // In message mode the count and every single message must match.
        if (stream)
        {
            Assert.Equal(toB.SelectMany(m => m).ToArray(), gotB.SelectMany(m => m).ToArray());
            Assert.Equal(toA.SelectMany(m => m).ToArray(), gotA.SelectMany(m => m).ToArray());
        }
        else
        {
            Assert.Equal(count, gotB.Count);
            Assert.Equal(count, gotA.Count);
            for (var i = 0; i < count; i++)
            {
                Assert.Equal(toB[i], gotB[i]);
                Assert.Equal(toA[i], gotA[i]);
            }
        }
        Assert.False(link.A.IsDeadLink);
        if (drop > 0)
            Assert.True(link.A.Retransmissions > 0);
    }

    [Fact]
    public void Survives_the_clock_wrapping()
    {
        // The clock starts 50 ticks short of the largest uint, so it wraps to zero early in the
        // transfer, while segments with older, numerically larger timestamps are still
        // outstanding.
        var link = new LossyLink(9, drop: 0.1, start: uint.MaxValue - 50);
        link.Configure(Fast);
        var rng = new Random(9);
        var sent = Enumerable.Range(0, 300).Select(i => Message(rng, i, 2000)).ToList();
        foreach (var m in sent)
            link.A.Send(m);
        var got = new List<byte[]>();
        for (var t = 0; t < 200_000 && got.Count < sent.Count; t++)
        {
            link.Step();
            got.AddRange(LossyLink.Drain(link.B));
        }
        // A clock now below its starting value can only have passed the wrap. Without this check
        // the test could pass without reaching it.
        Assert.True(link.Now < uint.MaxValue - 50, "the clock should have wrapped");
        Assert.Equal(sent, got);
    }

    // Small writes in stream mode travel in full segments, and a reader sees the same bytes in the same order.
    [Fact]
    public void Stream_mode_merges_small_writes_into_full_segments()
    {
        var link = new LossyLink(1);
        link.Configure(k =>
        {
            Fast(k);
            k.StreamMode = true;
        });
        var bytes = new byte[10_000];
        new Random(5).NextBytes(bytes);
        for (var i = 0; i < bytes.Length; i += 10)
            link.A.Send(bytes.AsSpan(i, 10));
        var mss = link.A.Mss;
        // Rounds up to whole segments: with a 1376-byte payload, (10000 + 1375) / 1376 = 8.
        // Without merging, the 1000 writes of 10 bytes would give 1000 segments.
        Assert.Equal((bytes.Length + mss - 1) / mss, link.A.WaitSnd);
        var got = new List<byte>();
        for (var t = 0; t < 1000 && got.Count < bytes.Length; t++)
        {
            link.Step();
            foreach (var piece in LossyLink.Drain(link.B))
            {
                Assert.InRange(piece.Length, 1, mss);
                got.AddRange(piece);
            }
        }
        Assert.Equal(bytes, got);
        Assert.All(link.SizesToB, s => Assert.True(s <= link.A.Mtu));
    }

    [Fact]
    public void Messages_above_the_mtu_travel_as_fragments_and_come_out_whole()
    {
        var link = new LossyLink(2);
        link.Configure(Fast);
        var big = new byte[5000];
        new Random(1).NextBytes(big);
        Assert.Equal(0, link.A.Send(big));
        Assert.Equal(4, link.A.WaitSnd); // 5000 bytes over a 1376-byte payload
        // Hold back the last fragment: nothing is ready until it arrives.
        var held = true;
        // Byte 4 is the command and byte 5 the fragment number, which counts down, so 0 marks the
        // last piece of a message. The filter also drops resends of it for as long as held is
        // true.
        link.DropFilter = (d, toB) => toB && held && d[4] == KcpEngine.CmdPush && d[5] == 0;
        for (var t = 0; t < 50; t++)
            link.Step();
        Assert.Equal(-1, link.B.PeekSize());
        held = false;
        for (var t = 0; t < 500 && link.B.PeekSize() < 0; t++)
            link.Step();
        Assert.Equal(5000, link.B.PeekSize());
        // A buffer one byte too small returns -2 and leaves the message queued, so the full-sized
        // read below still gets all of it.
        Assert.Equal(-2, link.B.Recv(new byte[4999], 0, 4999));
        var buffer = new byte[5000];
        Assert.Equal(5000, link.B.Recv(buffer, 0, buffer.Length));
        Assert.Equal(big, buffer);
        Assert.Equal(-1, link.B.Recv(buffer, 0, buffer.Length));
    }

    [Fact]
    public void Send_refuses_what_cannot_travel_as_one_message()
    {
        var k = new KcpEngine(1, (_, _) => { });
        Assert.Equal(-1, k.Send([]));
        // Message mode accepts at most MaxFragments full payloads, so one byte more is refused,
        // and an empty message returns -1. Stream mode needs no fragment count: it takes 300
        // payloads, more than the one-byte fragment field could number, and treats an empty write
        // as a success.
        Assert.Equal(-2, k.Send(new byte[k.Mss * KcpEngine.MaxFragments + 1]));
        Assert.Equal(0, k.Send(new byte[k.Mss * KcpEngine.MaxFragments]));
        k.StreamMode = true;
        Assert.Equal(0, k.Send(new byte[k.Mss * 300]));
        Assert.Equal(0, k.Send([]));
    }

    // A receiver that stops reading closes its window; the sender holds back, probes, and resumes once it reads again.
    [Fact]
    public void A_full_window_stops_the_sender_until_the_reader_catches_up()
    {
        var link = new LossyLink(3);
        link.Configure(k =>
        {
            k.NoDelay(1, 10, 2, 1);
            // Only the send window is made small. B advertises 128, so A's own limit of 16 is what
            // bounds the segments in flight.
            k.WndSize(16, 128);
        });
        var rng = new Random(3);
        var sent = Enumerable.Range(0, 400).Select(i => Message(rng, i, 1000)).ToList();
        foreach (var m in sent)
            link.A.Send(m);
        for (var t = 0; t < 2000; t++)
        {
            link.Step();
            Assert.InRange(link.A.InFlight, 0, 16);
        }
        Assert.Equal(0, link.A.RemoteWindow);
        // Each message is under 1000 bytes and fits one segment. B stores 128 of them unread and
        // acknowledges them, which leaves 400 - 128 = 272 waiting at A.
        Assert.Equal(400 - 128, link.A.WaitSnd);
        // No data can move while the window is closed, so any rise in the datagram count comes
        // from A asking whether it has reopened.
        var before = link.DatagramsToB;
        for (var t = 0; t < 20_000; t++)
            link.Step();
        Assert.True(link.DatagramsToB > before, "a closed window is probed");
        var got = new List<byte[]>();
        for (var t = 0; t < 50_000 && got.Count < sent.Count; t++)
        {
            // Drains before stepping, because reading is what reopens the window that the next
            // step can report.
            got.AddRange(LossyLink.Drain(link.B));
            link.Step();
        }
        Assert.Equal(sent, got);
    }

    [Fact]
    public void A_peer_that_never_answers_makes_the_link_dead()
    {
        var link = new LossyLink(4, drop: 1.0);
        link.Configure(k =>
        {
            k.NoDelay(1, 10, 2, 1);
            // Lowers the number of sendings after which a segment marks the link dead, so the test
            // gets there within its 60,000 steps.
            k.DeadLink = 5;
        });
        link.A.Send(new byte[10]);
        for (var t = 0; t < 60_000 && !link.A.IsDeadLink; t++)
            link.Step();
        Assert.True(link.A.IsDeadLink);
        Assert.Equal(-1, link.A.State);
        // B sent nothing, so it has no unanswered segment to give up on.
        Assert.False(link.B.IsDeadLink);
    }

    // Skipped acknowledgements repair a lost segment long before its time-out would.
    [Theory]
    [InlineData(2, 60)]
    [InlineData(0, 10_000)]
    public void Fast_resend_repairs_a_single_loss_early(int resend, int deliveredWithin)
    {
        var link = new LossyLink(5, latency: 5);
        link.Configure(k => k.NoDelay(0, 10, resend, 1));
        var first = true;
        link.DropFilter = (d, toB) =>
        {
            // Bytes 12 to 15 carry the sequence number. Only the first push of segment 0 is
            // dropped; clearing the flag lets its resend through, and traffic towards A passes
            // untouched.
            if (!toB || d[4] != KcpEngine.CmdPush || BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)) != 0 || !first)
                return false;
            first = false;
            return true;
        };
        // One message every 10 ms, so that each acknowledgement comes in a datagram of its own.
        var start = link.Now;
        var got = 0;
        while (got < 5 && link.Now - start < 10_000)
        {
            // Sends at 0, 10, 20, 30 and 40 ms. A full payload fills one segment, so the four sent
            // after the lost one each bring an acknowledgement that skips it.
            if ((link.Now - start) % 10 == 0 && link.Now - start < 50)
                link.A.Send(new byte[link.A.Mss]);
            link.Step();
            got += LossyLink.Drain(link.B).Count;
        }
        // Delivery is in order, so the later four wait behind the lost segment. A count of five
        // means the gap has been filled.
        Assert.Equal(5, got);
        var took = (int)(link.Now - start);
        // With fast resend on, the repair must beat the given limit. With it off, only the
        // time-out can repair the loss, so delivery may not come sooner than the default one.
        if (resend > 0)
            Assert.True(took < deliveredWithin, $"took {took} ms");
        else
            Assert.True(took >= KcpEngine.DefaultRto, $"took {took} ms");
        // The resent segment must not go out again, even though more than two acknowledgements
        // skipped it.
        Assert.Equal(1, link.A.Retransmissions);
    }

    /// <summary>
    /// Builds one segment by hand, little-endian: conversation at byte 0, command at 4, fragment at
    /// 5, window at 6 and length at 20. The sequence number at byte 12 stays zero. len and payload
    /// are separate so that a header can claim more data than follows it.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, byte frg = 0, uint len = 0, int payload = 0)
    {
        var b = new byte[KcpEngine.Overhead + payload];
        BinaryPrimitives.WriteUInt32LittleEndian(b, conv);
        b[4] = cmd;
        b[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), len);
        return b;
    }

    /// <summary>
    /// Each row breaks one rule and names the code expected from an engine on conversation 7. For
    /// example, a header claiming 100 bytes with 4 present gives -2.
    /// </summary>
    public static TheoryData<string, byte[], int> Malformed => new()
    {
        { "shorter than a header", new byte[10], -1 },
        { "another conversation", Segment(8, KcpEngine.CmdPush, len: 4, payload: 4), -1 },
        { "length beyond the datagram", Segment(7, KcpEngine.CmdPush, len: 100, payload: 4), -2 },
        { "unknown command", Segment(7, 99), -3 },
        { "more fragments than the window", Segment(7, KcpEngine.CmdPush, frg: 200, len: 1, payload: 1), -4 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_datagrams_are_refused_with_a_code(string name, byte[] datagram, int code)
    {
        var k = new KcpEngine(7, (_, _) => { });
        Assert.True(code == k.Input(datagram, 0, datagram.Length), name);
        // A refused datagram must not leave anything readable behind.
        Assert.Equal(-1, k.PeekSize());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(KcpEngine.Overhead - 1)]
    public void A_tail_shorter_than_a_segment_header_is_ignored(int tail)
    {
        var k = new KcpEngine(7, (_, _) => { });
        byte[] push = Segment(7, KcpEngine.CmdPush, len: 4, payload: 4);
        // A non-zero fill tells the payload apart from the zero bytes appended as the tail.
        push.AsSpan(KcpEngine.Overhead).Fill(0x5A);
        byte[] datagram = [.. push, .. new byte[tail]];

        Assert.Equal(0, k.Input(datagram, 0, datagram.Length));
        var buffer = new byte[16];
        Assert.Equal(4, k.Recv(buffer, 0, buffer.Length));
        Assert.Equal([0x5A, 0x5A, 0x5A, 0x5A], buffer[..4]);
    }

    [Fact]
    public void Settings_are_clamped_to_what_the_wire_and_timers_allow()
    {
        var k = new KcpEngine(1, (_, _) => { });
        // The payload size is the MTU less the 24-byte segment header: 1400 - 24 = 1376.
        Assert.Equal((1400, 1376, 32, 128, 100, 100), (k.Mtu, k.Mss, k.SendWindow, k.ReceiveWindow, k.Interval, k.MinRto));
        k.NoDelay(1, 1, 2, 1);
        Assert.Equal((10, 30, 2, true), (k.Interval, k.MinRto, k.FastResend, k.NoCongestionWindow));
        // Negative arguments leave their setting as it was, which is why 30, 2 and true survive
        // from the call above. The interval is limited to between 10 and 5000.
        k.NoDelay(-1, 99_999, -1, -1);
        Assert.Equal((5000, 30, 2, true), (k.Interval, k.MinRto, k.FastResend, k.NoCongestionWindow));
        // The send window is taken as given, but a receive window of 16 is raised to the minimum
        // of 128.
        k.WndSize(256, 16);
        Assert.Equal((256, 128), (k.SendWindow, k.ReceiveWindow));
        k.Mtu = 512;
        Assert.Equal(488, k.Mss);
        // 20 bytes could not even hold the 24-byte header.
        Assert.Throws<ArgumentOutOfRangeException>(() => k.Mtu = 20);
        Assert.Throws<ArgumentOutOfRangeException>(() => k.DeadLink = 0);
    }

    [Fact]
    public void Check_says_when_the_next_update_is_due()
    {
        uint now = 1000;
        // The lambda captures the local variable, so adding to now moves the engine's clock.
        var k = new KcpEngine(1, (_, _) => { }, () => now);
        k.NoDelay(1, 20, 0, 1);
        // Before the first Update there is no schedule, so one is due immediately.
        Assert.Equal(now, k.Check());
        k.Update();
        Assert.Equal(now + 20, k.Check());
        k.Send(new byte[10]);
        now += 20;
        k.Update(); // sends; the resend is due after the 200 ms default time-out
        // Check returns the nearer of two times: at 1020 the next interval falls at 1040, well
        // before the resend. Once the clock reaches 1220 both have passed, and the answer is the
        // current time.
        Assert.Equal(now + 20, k.Check());
        now += 200;
        Assert.Equal(now, k.Check());
    }

    [Fact]
    public void Input_options_send_acknowledgements_at_once_and_skip_window_updates_of_recovered_datagrams()
    {
        var outputs = new List<byte[]>();
        var k = new KcpEngine(7, (b, n) => outputs.Add(b.AsSpan(0, n).ToArray()), () => 0);
        k.Update();
        var push = Segment(7, KcpEngine.CmdPush, len: 3, payload: 3);
        BinaryPrimitives.WriteUInt16LittleEndian(push.AsSpan(6), 5);
        // As a recovered datagram, its data is accepted but its window field of 5 is ignored, so
        // the remote window stays at 128. The acknowledgement is held back, leaving the output
        // empty.
        Assert.Equal(0, k.Input(push, 0, push.Length, regular: false));
        Assert.Equal(128, k.RemoteWindow);
        Assert.Empty(outputs);
        push[12] = 1; // the next sequence number
        Assert.Equal(0, k.Input(push, 0, push.Length, regular: true, ackNoDelay: true));
        Assert.Equal(5, k.RemoteWindow);
        var ack = Assert.Single(outputs);
        // The immediate flush also carries the acknowledgement still pending from the first push,
        // so one datagram holds two bare headers, 2 * 24 = 48 bytes.
        Assert.Equal(2 * KcpEngine.Overhead, ack.Length);
        Assert.Equal(KcpEngine.CmdAck, ack[4]);
        Assert.Equal(3, k.PeekSize());
    }
}
