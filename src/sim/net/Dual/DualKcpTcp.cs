using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Utility;

namespace Corvid.Network;

/// <summary>
/// Sends time-critical messages on both KCP and TCP and forwards only the first copy that arrives. Each pair is
/// numbered; the envelope's dual field carries sequence × 4 + link (1 TCP, 2 KCP), 0 for a message outside a pair.
/// </summary>
/// <remarks>
/// A received first copy waits for its twin in a per-host set. A twin that never comes (its link died, or the peer
/// sent on one link only) is given up once <see cref="MaxPendingPerHost"/> newer pairs are waiting or after
/// <see cref="PendingLifetimeMs"/>: the sets stay small and lookups constant, and a sequence number that comes round
/// again after the counter wraps is not mistaken for the twin of a pair that ended long ago.
/// </remarks>
public class DualKcpTcp
{
    public const int k_baseSeqNum = 1;
    public const int k_tcp = 1;
    public const int k_kcp = 2;
    public const int k_sequenceShift = 2;
    public const int k_sequenceMask = 3;
    public const int k_maxInt = 536870911;

    public const int MaxPendingPerHost = 4096;
    public const double PendingLifetimeMs = 60000;

    private readonly Dictionary<int, PendingSet> m_dualMap = [];
    private int m_sequenceNumber = k_baseSeqNum;

    public int StatsTcpFirst { get; private set; }

    public int StatsKcpFirst { get; private set; }

    public int StatsTcpDropped { get; private set; }

    public int StatsKcpDropped { get; private set; }

    public int MapSize => m_dualMap.Count;

    /// <summary>The sequence of the next pair.</summary>
    public int SequenceNumber => m_sequenceNumber;

    public bool IsEnabled => Params.Instance.RoutingMode == Params.FRouteType.ClientServer && Params.Instance.EnableDualKcpTcp;

    public bool ShouldDuplicate(MessageData message, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(message);
        return linkType == NetworkType.DualKcpTcp
            && IsEnabled
            && message.MsgType is MessageType.Input or MessageType.CreateObject or MessageType.DestroyObject or MessageType.UpdateObject or MessageType.Direct;
    }

    public void ConfigureMessageForKCP(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.DualKcpTcp = (m_sequenceNumber << k_sequenceShift) + k_kcp;
    }

    public void ConfigureMessageForTCP(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.DualKcpTcp = (m_sequenceNumber << k_sequenceShift) + k_tcp;
    }

    public void DualSent() => m_sequenceNumber = m_sequenceNumber + 1 > k_maxInt - 1 ? k_baseSeqNum : m_sequenceNumber + 1;

    /// <summary>True for a message outside a pair and for the first copy of a pair; false for its twin.</summary>
    public bool ShouldForwardReceive(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        int marker = message.DualKcpTcp;
        if (marker == 0)
        {
            return true;
        }

        if (!m_dualMap.TryGetValue(message.HostId, out PendingSet? pending))
        {
            pending = new PendingSet();
            m_dualMap.Add(message.HostId, pending);
        }

        int sequence = marker >> k_sequenceShift;
        int link = marker & k_sequenceMask;
        pending.Trim();
        if (pending.Remove(sequence))
        {
            if (link == k_tcp)
            {
                StatsTcpDropped++;
            }
            else if (link == k_kcp)
            {
                StatsKcpDropped++;
            }

            return false;
        }

        pending.Add(sequence);
        if (link == k_tcp)
        {
            StatsTcpFirst++;
        }
        else if (link == k_kcp)
        {
            StatsKcpFirst++;
        }

        return true;
    }

    public void Reset() => m_dualMap.Clear();

    public void ResetHost(int hostId) => m_dualMap.Remove(hostId);

    /// <summary>Number of first copies still waiting for their twin from the host.</summary>
    public int PendingCount(int hostId) => m_dualMap.TryGetValue(hostId, out PendingSet? pending) ? pending.Count : 0;

    private sealed class PendingSet
    {
        private readonly Dictionary<int, long> m_arrival = [];
        private readonly Queue<(int Sequence, long Arrival)> m_order = new();

        public int Count => m_arrival.Count;

        public bool Remove(int sequence) => m_arrival.Remove(sequence);

        public void Add(int sequence)
        {
            long now = TimeUtils.Timestamp;
            m_arrival[sequence] = now;
            m_order.Enqueue((sequence, now));
            Trim();
        }

        /// <summary>Gives up the oldest first copies once too many wait or they waited too long.</summary>
        public void Trim()
        {
            while (m_order.TryPeek(out (int Sequence, long Arrival) head))
            {
                bool waiting = m_arrival.TryGetValue(head.Sequence, out long arrival) && arrival == head.Arrival;
                bool keep = waiting
                    && m_arrival.Count <= MaxPendingPerHost
                    && m_order.Count <= 4 * MaxPendingPerHost
                    && TimeUtils.ElapsedMs(head.Arrival) <= PendingLifetimeMs;
                if (keep)
                {
                    return;
                }

                m_order.Dequeue();
                if (waiting)
                {
                    m_arrival.Remove(head.Sequence);
                }
            }
        }
    }
}
