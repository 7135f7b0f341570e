using System.Text;
using Kcp;

namespace Kcp.Tests;

/// <summary>
/// Pins the engine's wire behaviour: two engines with each of our two link settings exchange a fixed script of
/// messages in virtual time over a fixed loss schedule, and every datagram either side emits (time, direction,
/// bytes, whether the schedule drops it) must equal the transcript held here. A change to timers, acknowledgement,
/// window or resend rules shows as a changed line; update the transcript only for a change made on purpose.
/// </summary>
public class KcpTranscriptTests
{
    // The shell's KCP client: conversation 1, no nodelay change, 30 ms interval, fast resend after 2, no congestion window.
    private static void Shell(KcpEngine k)
    {
        k.NoDelay(-1, 30, 2, 1);
        k.StreamMode = true;
    }

    // The framework's KCP link: conversation 0, nodelay, 30 ms interval and minimum time-out, windows of 128.
    private static void Framework(KcpEngine k)
    {
        k.NoDelay(1, 30, 2, 1);
        k.StreamMode = true;
        k.MinRto = 30;
        k.WndSize(128, 128);
    }

    private static string Run(uint conv, Action<KcpEngine> setup)
    {
        var transcript = new StringBuilder();
        int toB = 0, toA = 0;
        LossyLink? link = null;
        link = new LossyLink(seed: 1, latency: 5, conv: conv)
        {
            // Lost: the second and sixth datagrams towards B, the first and fourth towards A.
            DropFilter = (bytes, forB) =>
            {
                int index = forB ? toB++ : toA++;
                bool lost = forB ? index is 1 or 5 : index is 0 or 3;
                transcript.Append(link!.Now).Append(forB ? " A>B " : " B>A ").Append(Convert.ToHexString(bytes)).Append(lost ? " lost" : string.Empty).Append('\n');
                return lost;
            },
        };
        link.Configure(setup);
        var received = new List<byte>();
        var echoed = new List<byte>();
        for (var t = 0; t < 1500; t++)
        {
            // Six short messages 40 ms apart, so each leaves in a flush of its own; B answers the third.
            if (t % 40 == 0 && t / 40 < 6)
                link.A.Send(Encoding.ASCII.GetBytes("m" + (t / 40)));
            if (t == 150)
                link.B.Send(Encoding.ASCII.GetBytes("ok"));
            link.Step();
            received.AddRange(LossyLink.Drain(link.B).SelectMany(m => m));
            echoed.AddRange(LossyLink.Drain(link.A).SelectMany(m => m));
        }

        Assert.Equal("m0m1m2m3m4m5", Encoding.ASCII.GetString([.. received]));
        Assert.Equal("ok", Encoding.ASCII.GetString([.. echoed]));
        return transcript.ToString();
    }

    [Fact]
    public void The_shell_settings_put_the_same_datagrams_on_the_wire()
    {
        string actual = Run(1, Shell);
        Assert.True(ShellTranscript == actual, "transcript changed:\n" + actual);
    }

    [Fact]
    public void The_framework_settings_put_the_same_datagrams_on_the_wire()
    {
        string actual = Run(0, Framework);
        Assert.True(FrameworkTranscript == actual, "transcript changed:\n" + actual);
    }

    private const string ShellTranscript = """
        1 A>B 0100000051008000010000000000000000000000020000006D30
        31 B>A 010000005200800001000000000000000100000000000000 lost
        61 A>B 01000000510080003D0000000100000000000000020000006D31 lost
        91 A>B 01000000510080005B0000000200000000000000020000006D32
        121 A>B 0100000051008000790000000300000000000000020000006D33
        121 B>A 01000000520080005B000000020000000100000000000000
        151 B>A 0100000052008000790000000300000001000000000000000100000051008000970000000000000001000000020000006F6B
        181 A>B 0100000052008000970000000000000001000000000000000100000051008000B50000000100000001000000020000006D310100000051008000B50000000400000001000000020000006D34
        211 A>B 0100000051008000D30000000500000001000000020000006D35 lost
        211 B>A 0100000052008000B50000000100000005000000000000000100000052008000B5000000040000000500000000000000 lost
        301 A>B 01000000510080002D0100000400000001000000020000006D34
        331 A>B 01000000510080004B0100000500000001000000020000006D35
        331 B>A 01000000520080002D010000040000000500000000000000
        361 B>A 01000000520080004B010000050000000600000000000000

        """;

    private const string FrameworkTranscript = """
        1 A>B 0000000051008000010000000000000000000000020000006D30
        31 B>A 000000005200800001000000000000000100000000000000 lost
        61 A>B 00000000510080003D0000000100000000000000020000006D31 lost
        91 A>B 00000000510080005B0000000200000000000000020000006D32
        121 A>B 0000000051008000790000000300000000000000020000006D33
        121 B>A 00000000520080005B000000020000000100000000000000
        151 B>A 0000000052008000790000000300000001000000000000000000000051008000970000000000000001000000020000006F6B
        181 A>B 0000000052008000970000000000000001000000000000000000000051008000B50000000100000001000000020000006D310000000051008000B50000000400000001000000020000006D34
        211 A>B 0000000051008000D30000000500000001000000020000006D35 lost
        211 B>A 0000000052008000B50000000100000005000000000000000000000052008000B5000000040000000500000000000000 lost
        271 A>B 00000000510080000F0100000400000001000000020000006D34
        301 A>B 00000000510080002D0100000500000001000000020000006D35
        301 B>A 00000000520080000F010000040000000500000000000000
        331 B>A 00000000520080002D010000050000000600000000000000

        """;
}
