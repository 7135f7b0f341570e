using Corvid.Proto;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Corvid.Replay;

/// <summary>
/// A recorded session: the envelopes of an input stream (lockstep, ordered by frame) or of a result stream
/// (client/server, stamped with milliseconds since recording started), each in its wire form.
/// </summary>
public class ReplayStream
{
    private readonly MsgReplayStream m_stream;

    /// <summary>An empty stream of no type.</summary>
    public ReplayStream()
    {
        m_stream = new MsgReplayStream { Type = ReplayStreamType.RstInvalid, StartFrame = 0 };
    }

    /// <summary>A stream read from its protobuf bytes; bytes that are not one raise the parser's error.</summary>
    public ReplayStream(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_stream = MsgReplayStream.Parser.ParseFrom(data);
    }

    internal ReplayStream(MsgReplayStream stream)
    {
        m_stream = stream;
    }

    public ReplayStreamType Type
    {
        get => m_stream.Type;
        set => m_stream.Type = value;
    }

    public int StartFrame
    {
        get => m_stream.StartFrame;
        set => m_stream.StartFrame = value;
    }

    /// <summary>The message list itself, not a copy.</summary>
    public RepeatedField<MsgReplayMessage> Messages => m_stream.Messages;

    /// <summary>The timestamp of the last message; 0 without messages.</summary>
    public double PlayTimeMs => m_stream.Messages.Count == 0 ? 0 : m_stream.Messages[^1].Timestamp;

    public byte[] Serialize() => m_stream.ToByteArray();

    public int CalculateSize() => m_stream.CalculateSize();
}
