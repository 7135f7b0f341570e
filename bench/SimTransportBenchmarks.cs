/*
 * Builds a TCP pair and a KCP pair on loopback for each parameter case, then pushes batches from
 * the A ends to the B ends. Batch alternates Send with Pump, which is the only place where the
 * links make progress and packets are read. After the last delivery it keeps pumping until the
 * links are quiet, then stores a rate and a byte cost in the static Results. The result columns
 * look those pairs up later under the same name, which works because the benchmarks run in the
 * reporting process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Corvid.Utility.ObjectPool;

namespace Benchmarks;

/// <summary>
/// Throughput of the framework's links on loopback: one batch of 64-byte gameplay messages from one end to the
/// other over TCP, KCP and dual KCP+TCP sending, with 0 % and 10 % datagram loss, both ends pumped on this thread
/// as a host would. The "msg/s" column is messages delivered per second of the batch; "wire B/msg" is the bytes the
/// two ends handed to the platform per delivered message (records, datagrams with their KCP headers and the
/// acknowledgements; IP, UDP and TCP headers not counted). Runs in process so the columns can read the measurements.
/// </summary>
[Config(typeof(TransportConfig))]
public class SimTransportBenchmarks
{
    private const int BatchSize = 2000;
    private const int PayloadBytes = 64;

    /// <summary>
    /// Keyed by Name, for example "KCP/10". Each completed Batch call appends one pair.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, List<(double Rate, double Wire)>> Results = new();

    private NetworkConnectionBase m_tcpA = null!;
    private NetworkConnectionBase m_tcpB = null!;
    private NetworkConnectionBase m_kcpA = null!;
    private NetworkConnectionBase m_kcpB = null!;
    private ListeningSocket m_listener = null!;
    private DualKcpTcp m_dualSender = null!;
    private DualKcpTcp m_dualReceiver = null!;
    /// <summary>
    /// Second copies still to be received in a dual batch. Batch sets it to the batch size, Pump
    /// lowers it for each copy the receiver refuses, and it stays 0 for single links.
    /// </summary>
    private int m_twinsLeft;

    public enum LinkKind
    {
        TCP,
        KCP,
        Dual,
    }

    [Params(LinkKind.TCP, LinkKind.KCP, LinkKind.Dual)]
    public LinkKind Link { get; set; }

    [Params(0, 10)]
    public int LossPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The cases share one process, so the static state is reset before Params.Instance is
        // taken. Otherwise one case could inherit the settings of the case before it.
        Params.ResetForTests();
        ObjectPoolMgr.ResetForTests();
        Params settings = Params.Instance;
        settings.EnableLinkStats = true;
        settings.EnablePacketLoss = LossPercent > 0;
        settings.PacketLossPercent = LossPercent;
        settings.RoutingMode = Params.FRouteType.ClientServer;
        settings.EnableDualKcpTcp = true;
        settings.MessageDataPoolSize = 4096;

        // Port 0 lets the system pick a free port, which is read back through LocalEndPoint for
        // the connect below.
        m_listener = new ListeningSocket(new IPEndPoint(IPAddress.Loopback, 0));
        m_listener.Start();
        m_tcpA = new NetworkConnectionTcp(null, null);
        m_tcpA.Connect(m_listener.LocalEndPoint);
        Socket? accepted = null;
        var deadline = Stopwatch.StartNew();
        // Waits for both sides: the listener must hand over a socket and the client must report
        // that it is connected. The ??= stops polling once a socket is held, so it is not
        // replaced, while Update keeps the client's connect moving.
        while ((accepted ??= m_listener.PollForConnection()) is null || !m_tcpA.IsConnected())
        {
            m_tcpA.Update();
            if (deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("The loopback TCP link did not connect.");
            }
        }

        m_tcpB = new NetworkConnectionTcp(null, accepted);
        m_tcpB.Connect(null);
        m_kcpA = new NetworkConnectionKCP(null, null);
        m_kcpB = new NetworkConnectionKCP(null, null);
        // Both ends bind before either connects, because each needs the other's address and the
        // port is only known after binding.
        m_kcpA.Bind(IPAddress.Loopback, 0);
        m_kcpB.Bind(IPAddress.Loopback, 0);
        m_kcpA.Connect(m_kcpB.LocalAddress);
        m_kcpB.Connect(m_kcpA.LocalAddress);
        m_dualSender = new DualKcpTcp();
        m_dualReceiver = new DualKcpTcp();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_tcpA.Shutdown();
        m_tcpB.Shutdown();
        m_kcpA.Shutdown();
        m_kcpB.Shutdown();
        m_listener.Dispose();
    }

    [Benchmark]
    public int Batch()
    {
        NetworkConnectionBase[] links = [m_tcpA, m_tcpB, m_kcpA, m_kcpB];
        // The counters run on across batches, so the batch's share is the difference from this
        // starting value.
        long wireBefore = WireBytes(links);
        var clock = Stopwatch.StartNew();
        int delivered = 0;
        m_twinsLeft = Link == LinkKind.Dual ? BatchSize : 0;
        for (int i = 0; i < BatchSize; i++)
        {
            MessageData message = MessageData.CreateProtocolMessage(77, new MsgPing { Timestamp = i }, false);
            message.MsgType = MessageType.Direct;
            // Drops the ping's serialized body and advances over 64 bytes without writing them.
            // Only the length matters here; the payload's content is unspecified.
            message.Data!.Clear();
            message.Data.Advance(PayloadBytes);
            Send(message);
            message.Free();
            // Pumps after every 64th message so that receiving overlaps sending. With 2000
            // messages this happens 31 times, and the last 16 messages wait for the loop below.
            if (i % 64 == 63)
            {
                delivered += Pump(links);
            }
        }

        while (delivered < BatchSize)
        {
            delivered += Pump(links);
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("The batch did not arrive within a minute.");
            }
        }

        // Taken before the drain below, so the rate ends at the last first delivery. If that took
        // 0.5 s, 2000 messages would give 4000 msg/s.
        double seconds = clock.Elapsed.TotalSeconds;

        // The batch's bytes include what is still on its way: the slower copy of each pair and the last acknowledgements.
        while (m_twinsLeft > 0 || ((NetworkSocketKcp)m_kcpA.LinkSocket!).Engine.WaitSnd > 0)
        {
            Pump(links);
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("The batch's second copies did not arrive within a minute.");
            }
        }

        double wire = (WireBytes(links) - wireBefore) / (double)BatchSize;
        Results.GetOrAdd(Name(Link, LossPercent), _ => []).Add((BatchSize / seconds, wire));
        return delivered;
    }

    private static string Name(LinkKind link, int loss) => link + "/" + loss.ToString(CultureInfo.InvariantCulture);

    // Records carry a 4-byte length that the TCP counters leave out; datagram counters hold whole datagrams, and a
    // datagram the loss switch dropped was sent as far as the sender's traffic goes.
    private static long WireBytes(NetworkConnectionBase[] links)
    {
        long total = 0;
        foreach (NetworkConnectionBase link in links)
        {
            NetLinkStats stats = link.LinkStats()!;
            total += stats.SocketBytesTransmitted;
            if (link.LinkType == NetworkType.TCP)
            {
                total += 4L * stats.SocketPacketsTransmitted;
            }

            if (link.LinkSocket is NetworkSocketDatagram datagram)
            {
                total += datagram.BytesDropped;
            }
        }

        return total;
    }

    private void Send(MessageData message)
    {
        switch (Link)
        {
            case LinkKind.TCP:
                m_tcpA.SendPacket(message);
                break;
            case LinkKind.KCP:
                m_kcpA.SendPacket(message);
                break;
            default:
                // One message object is marked for each link in turn, so each SendPacket must
                // directly follow its own Configure call. DualSent comes once per pair, after both
                // copies have gone out.
                m_dualSender.ConfigureMessageForKCP(message);
                m_kcpA.SendPacket(message);
                m_dualSender.ConfigureMessageForTCP(message);
                m_tcpA.SendPacket(message);
                m_dualSender.DualSent();
                break;
        }
    }

    /// <summary>
    /// Runs one pass over the links and returns the number of messages delivered for the first
    /// time. All links are updated before any packet is read, and UpdatePost follows once the
    /// receivers are empty. The A ends are pumped as well, since they must send queued data and
    /// process acknowledgements.
    /// </summary>
    private int Pump(NetworkConnectionBase[] links)
    {
        foreach (NetworkConnectionBase link in links)
        {
            link.Update();
        }

        int delivered = 0;
        foreach (NetworkConnectionBase receiver in new[] { m_tcpB, m_kcpB })
        {
            while (receiver.GetPacket() is MessageData message)
            {
                // A dual batch of 2000 yields 4000 packets: the copy accepted first counts as
                // delivered and its twin lowers m_twinsLeft. On single links the first test is
                // true, so the duplicate filter is not consulted.
                if (Link != LinkKind.Dual || m_dualReceiver.ShouldForwardReceive(message))
                {
                    delivered++;
                }
                else
                {
                    m_twinsLeft--;
                }

                message.Free();
            }
        }

        foreach (NetworkConnectionBase link in links)
        {
            link.UpdatePost();
        }

        return delivered;
    }

    private sealed class TransportConfig : ManualConfig
    {
        public TransportConfig()
        {
            // Running in process is required, since the columns read Results from memory and a
            // child process would fill its own copy. The Monitoring strategy suits a benchmark
            // whose single call is already a whole batch.
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1).WithIterationCount(5));
            AddColumn(new ResultColumn("msg/s", "Messages delivered per second of the batch (median of the iterations)", r => r.Rate, "N0"));
            AddColumn(new ResultColumn("wire B/msg", "Bytes both ends handed to the platform per delivered message (median)", r => r.Wire, "0.0"));
        }
    }

    private sealed class ResultColumn(string name, string legend, Func<(double Rate, double Wire), double> pick, string format)
        : MedianColumn(name, legend, format)
    {
        /// <summary>
        /// Rebuilds the key from the case's parameters, so it must go through the same Name method
        /// as Batch. A case that stored nothing, such as one that threw, yields null.
        /// </summary>
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase)
        {
            var link = (LinkKind)benchmarkCase.Parameters[nameof(Link)];
            var loss = (int)benchmarkCase.Parameters[nameof(LossPercent)];
            return Results.TryGetValue(Name(link, loss), out List<(double Rate, double Wire)>? values) ? values.Select(pick) : null;
        }
    }
}
