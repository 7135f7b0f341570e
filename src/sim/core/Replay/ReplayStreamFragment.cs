using Corvid.Proto;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Corvid.Replay;

/// <summary>A slice of a stream for background download: messages numbered from 0, both ends inclusive.</summary>
public class ReplayStreamFragment
{
    private readonly MsgReplayStreamFragment m_fragment;

    public ReplayStreamFragment()
    {
        m_fragment = new MsgReplayStreamFragment();
    }

    /// <summary>A fragment read from its protobuf bytes; bytes that are not one raise the parser's error.</summary>
    public ReplayStreamFragment(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_fragment = MsgReplayStreamFragment.Parser.ParseFrom(data);
    }

    public int StartMessage
    {
        get => m_fragment.StartMessage;
        set => m_fragment.StartMessage = value;
    }

    public int EndMessage
    {
        get => m_fragment.EndMessage;
        set => m_fragment.EndMessage = value;
    }

    public RepeatedField<MsgReplayMessage> Messages => m_fragment.Messages;

    /// <summary>Messages [first, last] of a stream as a fragment; the range is clamped to the stream.</summary>
    public static ReplayStreamFragment Slice(ReplayStream stream, int first, int last)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var fragment = new ReplayStreamFragment();
        int count = stream.Messages.Count;
        first = Math.Max(0, first);
        last = Math.Min(count - 1, last);
        fragment.StartMessage = first;
        fragment.EndMessage = Math.Max(first, last);
        for (int i = first; i <= last; i++)
        {
            fragment.Messages.Add(stream.Messages[i]);
        }

        return fragment;
    }

    public byte[] Serialize() => m_fragment.ToByteArray();

    public int CalculateSize() => m_fragment.CalculateSize();
}
