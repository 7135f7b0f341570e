using System.Globalization;
using Corvid.MessageControl;
using Corvid.Proto;

namespace Corvid.Replay.StreamPlayers;

/// <summary>
/// Re-feeds the inputs of a lockstep recording tick by tick: on each tick every message recorded for a frame up
/// to the player's frame is released. The first tick after <see cref="StreamPlayerBase.Start"/> plays the start
/// frame + 1.
/// </summary>
public class StreamPlayerInput : StreamPlayerBase
{
    private int m_index;

    // The next message, decoded once and held while its frame lies ahead.
    private MessageData? m_next;

    public StreamPlayerInput()
        : base(ReplayStreamType.RstInput)
    {
    }

    public override void Load(ReplayStream? stream)
    {
        if (LoadCommon(stream))
        {
            m_index = 0;
        }
    }

    public override void LoadBackground(ReplayStream? stream, int totalMessages, double totalPlayTimeMs, int totalReplaySize)
    {
        if (stream is null || totalMessages != stream.Messages.Count)
        {
            DLog.Log("StreamPlayerInput: background downloading not currently supported in this player type.  The replay data provided must include all replay messages in the stream.  Replay not started.");
            return;
        }

        Load(stream);
    }

    public override bool IsDone() => Stream is not null && m_index >= TotalMessageCount;

    public override void Reset()
    {
        base.Reset();
        m_index = 0;
        ReleaseNext();
    }

    protected override void InternalUpdate()
    {
    }

    protected override void InternalFixedUpdate()
    {
        while (!IsDone() && m_index < Stream!.Messages.Count)
        {
            MessageData? message = m_next ?? Decode(m_index);
            m_next = null;
            if (message is not null && message.Frame > Frame)
            {
                m_next = message;
                break;
            }

            m_index++;
            if (message is null)
            {
                continue;
            }

            try
            {
                if (message.IsInputType)
                {
                    ProcessInput(message);
                }
                else
                {
                    DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "StreamPlayerInput: Attempt to process message with incorrect type {0}.  Message dropped.", message.MsgType));
                }
            }
            finally
            {
                message.Free();
            }
        }

        if (PlayState == State.Playing && IsDone())
        {
            End();
        }
    }

    private void ReleaseNext()
    {
        m_next?.Free();
        m_next = null;
    }
}
