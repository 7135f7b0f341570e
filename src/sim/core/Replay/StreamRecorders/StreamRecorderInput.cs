using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Proto;

namespace Corvid.Replay.StreamRecorders;

/// <summary>
/// Records the inputs of a lockstep session filed by the frame they belong to and the host that sent them, so
/// that an input that arrives late (after later frames were recorded) still lands in its own frame. The stream
/// is written out in frame, then host, then arrival order by <see cref="Stop"/>.
/// </summary>
public class StreamRecorderInput : StreamRecorderBase
{
    private readonly LinkedList<FrameEntry> m_frames = new();

    public StreamRecorderInput(DependencyPack deps)
        : base(deps)
    {
        Stream.Type = ReplayStreamType.RstInput;
    }

    public override void Update()
    {
    }

    public override void FixedUpdate()
    {
    }

    /// <summary>
    /// Ends the recording and writes every recorded message to the stream. The stream is rebuilt from the frame
    /// list rather than appended to, so that a recording stopped twice (or started again) holds each input once.
    /// </summary>
    public override void Stop()
    {
        Recording = false;
        Stream.Messages.Clear();
        foreach (FrameEntry entry in m_frames)
        {
            foreach (List<MsgReplayMessage> messages in entry.Messages.Values)
            {
                Stream.Messages.AddRange(messages);
            }
        }
    }

    public override void PostMessage(MessageData message)
    {
        if (CreateReplayMessage(message) is not { } recorded)
        {
            return;
        }

        int frame = message.Frame;
        LinkedListNode<FrameEntry>? node = m_frames.Last;
        while (node is not null && node.Value.Frame > frame)
        {
            node = node.Previous;
        }

        if (node is not null && node.Value.Frame == frame)
        {
            node.Value.Add(frame, message.HostId, recorded);
            return;
        }

        var entry = new FrameEntry(frame);
        entry.Add(frame, message.HostId, recorded);
        if (node is null)
        {
            m_frames.AddFirst(entry);
        }
        else
        {
            m_frames.AddAfter(node, entry);
        }
    }

    protected override bool ShouldRecord(MessageData message) => Recording && message.MsgType == MessageType.Input;

    /// <summary>The inputs of one frame by host id, each host's in arrival order.</summary>
    public sealed class FrameEntry
    {
        public FrameEntry(int frame)
        {
            Frame = frame;
        }

        public int Frame { get; }

        public SortedDictionary<int, List<MsgReplayMessage>> Messages { get; } = [];

        public void Add(int frame, int hostId, MsgReplayMessage message)
        {
            if (frame != Frame)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "StreamRecorderInput: Attempt to add message from frame {0} to FrameEntry with frame {1}.  Message ignored.", frame, Frame));
                return;
            }

            if (!Messages.TryGetValue(hostId, out List<MsgReplayMessage>? list))
            {
                list = [];
                Messages.Add(hostId, list);
            }

            // A routing mode may pass one input twice (on arrival and when its frame is fed); keep it once.
            foreach (MsgReplayMessage kept in list)
            {
                if (kept.Message.Equals(message.Message))
                {
                    return;
                }
            }

            list.Add(message);
        }
    }
}
