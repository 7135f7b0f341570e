using System.Globalization;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Proto;

namespace Corvid.Replay.StreamPlayers;

/// <summary>
/// Re-applies the results of a client/server recording at the pace they were recorded: a message is released
/// once the accumulated host frame time reaches its timestamp. The stream may still be downloading; the player
/// asks for further slices through the host's data request handler and pauses while it has nothing to play.
/// </summary>
public class StreamPlayerResult : StreamPlayerBase
{
    private readonly StreamPlayerDownloadHelper m_helper = new();
    private int m_index;

    public StreamPlayerResult()
        : base(ReplayStreamType.RstResult)
    {
        m_helper.OnStartPlayback += HandleStartPlayback;
        m_helper.OnRequestData += HandleRequestData;
    }

    public StreamPlayerDownloadHelper DownloadHelper => m_helper;

    public override void Load(ReplayStream? stream)
    {
        if (!LoadCommon(stream))
        {
            return;
        }

        m_index = 0;
        int count = stream!.Messages.Count;
        m_helper.StartDownload(count, count, stream.PlayTimeMs, LastTimestamp(stream));
    }

    public override void LoadBackground(ReplayStream? stream, int totalMessages, double totalPlayTimeMs, int totalReplaySize)
    {
        if (!LoadCommon(stream))
        {
            return;
        }

        TotalMessageCount = Math.Max(totalMessages, stream!.Messages.Count);
        m_index = 0;
        m_helper.StartDownload(TotalMessageCount, stream.Messages.Count, totalPlayTimeMs, LastTimestamp(stream));
    }

    /// <summary>
    /// Appends a downloaded slice. A slice that overlaps what is present gives only its new messages; one that
    /// leaves a gap is refused and the missing messages are asked for again, so message numbers stay true.
    /// </summary>
    public override void LoadFragment(ReplayStreamFragment? fragment)
    {
        if (fragment is null || fragment.Messages.Count == 0)
        {
            DLog.LogWarning("StreamPlayerResult.LoadFragment: empty fragment received, no messages loaded.");
            return;
        }

        if (Stream is null)
        {
            DLog.LogWarning("StreamPlayerResult.LoadFragment: no replay loaded.  Fragment ignored.");
            return;
        }

        int expected = m_helper.NextMessageExpected;
        if (fragment.StartMessage != expected)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "StreamPlayerResult.LoadFragment: Incorrect message received, expected message {0}, got message {1}.  Replay is corrupted.", expected, fragment.StartMessage));
            if (fragment.StartMessage > expected)
            {
                m_helper.RewindTo(expected);
                return;
            }
        }

        int skip = expected - fragment.StartMessage;
        int room = TotalMessageCount - Stream.Messages.Count;
        int added = 0;
        for (int i = skip; i < fragment.Messages.Count && added < room; i++, added++)
        {
            Stream.Messages.Add(fragment.Messages[i]);
        }

        if (added == 0)
        {
            return;
        }

        m_helper.PostMessageDownload(Stream.Messages.Count - 1, Stream.Messages[^1].Timestamp);
    }

    /// <summary>Playback starts when the download helper says enough is present.</summary>
    public override void Start()
    {
    }

    /// <summary>True once every message of the stream, present or still to come, has been played.</summary>
    public override bool IsDone() => Stream is not null && m_index >= TotalMessageCount;

    public override void Reset()
    {
        base.Reset();
        m_index = 0;
    }

    protected override void InternalUpdate()
    {
        m_helper.Update();
        if (Stream is null)
        {
            return;
        }

        if (IsDone())
        {
            if (PlayState is State.Playing or State.Buffering)
            {
                End();
            }

            return;
        }

        int present = Stream.Messages.Count;
        if (PlayState == State.Playing && m_index >= present)
        {
            PlayState = State.Buffering;
            NotificationHub.Instance.Fire(new NotificationReplayPaused());
        }
        else if (PlayState == State.Buffering && m_index < present)
        {
            PlayState = State.Playing;
            NotificationHub.Instance.Fire(new NotificationReplayResumed());
        }

        if (PlayState != State.Playing)
        {
            return;
        }

        while (!IsDone() && m_index < Stream.Messages.Count && Stream.Messages[m_index].Timestamp <= Time)
        {
            MessageData? message = Decode(m_index);
            m_index++;
            if (message is null)
            {
                continue;
            }

            try
            {
                if (message.IsResultType)
                {
                    ProcessResult(message);
                }
                else
                {
                    DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "StreamPlayerResult: Attempt to process message with incorrect type {0}.  Message dropped.", message.MsgType));
                }
            }
            finally
            {
                message.Free();
            }
        }

        if (IsDone())
        {
            End();
        }
    }

    protected override void InternalFixedUpdate()
    {
    }

    private static double LastTimestamp(ReplayStream stream) => stream.Messages.Count == 0 ? 0 : stream.Messages[^1].Timestamp;

    // The helper raises this once when enough is present, and again when it resumes asking after a gap;
    // only the first starts playback, so that time is not set back.
    private void HandleStartPlayback()
    {
        if (PlayState == State.InitialLoad)
        {
            base.Start();
        }
    }

    private void HandleRequestData(int first, int last) => DataRequestHandler?.Invoke(first, last);
}
