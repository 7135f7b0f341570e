using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Utility;
using Google.Protobuf;

namespace Corvid.Replay.StreamRecorders;

/// <summary>
/// Fills a replay stream with the messages a routing mode passes it while recording. The recorder keeps a copy
/// of each envelope's wire bytes, never the envelope itself.
/// </summary>
public abstract class StreamRecorderBase
{
    private DateTime m_startTime = DateTime.MinValue;

    protected StreamRecorderBase(DependencyPack deps)
    {
        ArgumentNullException.ThrowIfNull(deps);
        Deps = deps;
        Stream = new ReplayStream();
    }

    public ReplayStream Stream { get; protected set; }

    public bool Recording { get; protected set; }

    public DependencyPack Deps { get; }

    public ReplayStreamType Type => Stream.Type;

    public int MessageCount => Stream.Messages.Count;

    public int Size => Stream.CalculateSize();

    /// <summary>Begins at the current frame; messages already in the stream stay.</summary>
    public void Start()
    {
        m_startTime = TimeUtils.UtcNow;
        Stream.StartFrame = Deps.FrameInfo.CurrentFrame;
        Recording = true;
    }

    public abstract void Update();

    public abstract void FixedUpdate();

    public virtual void Stop() => Recording = false;

    public abstract void PostMessage(MessageData message);

    public byte[] Serialize() => Stream.Serialize();

    protected abstract bool ShouldRecord(MessageData message);

    /// <summary>The stream message for the envelope, or none when it is not recorded or cannot be written.</summary>
    protected MsgReplayMessage? CreateReplayMessage(MessageData message)
    {
        if (message is null || !ShouldRecord(message))
        {
            return null;
        }

        byte[]? bytes = message.Serialize();
        if (bytes is null)
        {
            DLog.LogError("StreamRecorderBase: Unable to serialize message for the replay stream.  Message not recorded.");
            return null;
        }

        return new MsgReplayMessage
        {
            Timestamp = TimeUtils.IntervalMsFromUtc(m_startTime),
            Message = ByteString.CopyFrom(bytes),
        };
    }
}
