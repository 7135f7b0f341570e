using System.Globalization;
using Corvid;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.ObjectManager;

namespace DevServer.Game.Lockstep;

/// <summary>
/// The authoritative side of predictive play: each host has a counter (a server object) that its
/// <see cref="PredictInput"/>s add to. The first input of a host makes the counter; for every later one the server
/// sends the host its own result back, under the key the client's prediction has (the input's sequence number + 1,
/// the host's id, the frame the client applied it), so the client can check its prediction. With a mismatch
/// switch one result differs on purpose.
/// </summary>
public sealed class PredictionEcho
{
    /// <summary>What the server adds to the prediction it is told to get wrong.</summary>
    public const int MismatchBonus = 100;

    private const int FirstCounterId = 50000;

    private readonly LockstepOptions m_options;
    private readonly Action<string> m_trace;
    private readonly Dictionary<int, (ObjectId Id, int Value, int Inputs)> m_counters = [];
    private int m_nextId = FirstCounterId;

    public PredictionEcho(LockstepOptions options, Action<string> trace)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_options = options;
        m_trace = trace;
    }

    public int Echoes { get; private set; }

    public int? CounterOf(int hostId) => m_counters.TryGetValue(hostId, out (ObjectId Id, int Value, int Inputs) counter) ? counter.Value : null;

    /// <summary>Handles a host's prediction input; false for any other message.</summary>
    public bool Handle(HostSession session, MessageData message)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Input || message.ObjectType != PredictInput.TypeId)
        {
            return false;
        }

        var input = new PredictInput();
        try
        {
            input.Deserialize(message.Data!);
        }
        catch (FormatException e)
        {
            m_trace(string.Format(CultureInfo.InvariantCulture, "host {0}: an unreadable prediction input was ignored ({1})", session.HostId, e.Message));
            return true;
        }

        int host = session.HostId;
        if (!m_counters.TryGetValue(host, out (ObjectId Id, int Value, int Inputs) counter))
        {
            counter = (ObjectId.Create(m_nextId++), 0, 0);
            m_counters[host] = counter;
            Send(session, new PredictCounter { ObjectId = counter.Id, Owner = host }, MessageType.CreateObject, -1, -1, message.Frame);
            m_trace(string.Format(CultureInfo.InvariantCulture, "host {0}: prediction counter {1} made", host, counter.Id.Value));
            return true;
        }

        counter.Inputs++;
        counter.Value += input.Add;
        if (counter.Inputs == m_options.PredictMismatch)
        {
            counter.Value += MismatchBonus;
            m_trace(string.Format(CultureInfo.InvariantCulture, "host {0}: input {1} gets a server bonus of {2}; the client's prediction will be corrected", host, counter.Inputs, MismatchBonus));
        }

        m_counters[host] = counter;
        int frame = message.Frame - Params.Instance.InputBufferDepth + 1;
        Send(session, new PredictCounter { ObjectId = counter.Id, Owner = host, Value = counter.Value }, MessageType.UpdateObject, message.SeqNum + 1, host, frame);
        Echoes++;
        if (counter.Inputs % 20 == 0)
        {
            m_trace(string.Format(CultureInfo.InvariantCulture, "host {0}: counter {1} after {2} inputs", host, counter.Value, counter.Inputs));
        }

        return true;
    }

    private static void Send(HostSession session, PredictCounter counter, MessageType type, int seqNum, int hostId, int frame)
    {
        MessageData result = MessageData.CreatePooled(counter, type, session.HostId, null);
        result.SeqNum = seqNum < 0 ? 0 : seqNum;
        result.HostId = hostId;
        result.Frame = frame;
        session.Tcp?.SendPacket(result);
        result.Free();
    }
}
