using Corvid.MessageControl;

namespace Sim.Tests.Lockstep;

/// <summary>
/// The server side of in-process lockstep play: every input goes to every host, stamped with its sender's host id,
/// and the inputs of <see cref="DelayedHost"/> are held back for <see cref="DelayRounds"/> rounds.
/// </summary>
internal sealed class LockstepRelay
{
    private readonly List<RelayedProvider> m_hosts = [];
    private readonly List<(int Due, MessageData Message)> m_held = [];
    private int m_round;

    public int DelayedHost { get; set; } = -1;

    public int DelayRounds { get; set; }

    public RelayedProvider Join(int hostId)
    {
        var provider = new RelayedProvider(this, hostId);
        m_hosts.Add(provider);
        return provider;
    }

    public void Post(RelayedProvider sender, MessageData message)
    {
        message.HostId = sender.HostId;
        if (message.MsgType != MessageType.Input)
        {
            message.Free();
            return;
        }

        if (sender.HostId == DelayedHost && DelayRounds > 0)
        {
            m_held.Add((m_round + DelayRounds, message));
            return;
        }

        Broadcast(message);
    }

    /// <summary>The start of a round: held inputs that are due go out.</summary>
    public void Advance()
    {
        m_round++;
        for (int i = 0; i < m_held.Count; i++)
        {
            if (m_held[i].Due <= m_round)
            {
                Broadcast(m_held[i].Message);
                m_held.RemoveAt(i--);
            }
        }
    }

    private void Broadcast(MessageData message)
    {
        foreach (RelayedProvider host in m_hosts)
        {
            host.Inbox.Enqueue(message.Clone());
        }

        message.Free();
    }
}
