/*
 * Gives a routing mode its recording half and the default replay half. MessageRouter installs a
 * recorder through SetReplayRecorder, then live messages reach it through the RecordMessage
 * overloads, and GetReplayData hands out its stream. Without a recorder these calls do nothing
 * beyond a warning or an empty stream. The virtual replay methods are empty here; RouterReplayBase
 * overrides them to drive its stream player.
 */
using Corvid.Core;
using Corvid.ObjectManager;
using Corvid.Replay;
using Corvid.Replay.StreamPlayers;
using Corvid.Replay.StreamRecorders;

namespace Corvid.MessageControl;

/// <summary>Recording and replay control of a routing mode.</summary>
public abstract partial class RouterBase
{
    /// <summary>The recorder the routing mode passes its messages to, or none.</summary>
    protected StreamRecorderBase? m_recorder { get; private set; }

    public StreamRecorderBase? Recorder => m_recorder;

    public void SetReplayRecorder(StreamRecorderBase? recorder) => m_recorder = recorder;

    public void StartRecording()
    {
        // MessageRouter also passes null when CreateRecorder has no recorder for the configuration
        // and routing mode, so this branch can be reached after initialization too.
        if (m_recorder is null)
        {
            DLog.LogWarning("RouterBase: Attempt to start recording gameplay before the MessageRouter is initialized.  Recorder disabled.");
            return;
        }

        DLog.Log("RouterBase: Replay recording started.");
        m_recorder.Start();
    }

    public void StopRecording()
    {
        if (m_recorder is null)
        {
            return;
        }

        DLog.Log("RouterBase: Replay recording stopped.");
        m_recorder.Stop();
    }

    /// <summary>
    /// With a recorder this is its own Stream object, not a copy made here; otherwise callers get a
    /// new empty stream rather than null.
    /// </summary>
    public ReplayStream GetReplayData() =>
        Params.Instance.EnableReplayRecording && m_recorder is not null ? m_recorder.Stream : new ReplayStream();

    public void RecordMessage(MessageData message)
    {
        if (Params.Instance.EnableReplayRecording && m_recorder is not null)
        {
            m_recorder.PostMessage(message);
        }
    }

    /// <summary>Records the object as a result of the given kind addressed to every host.</summary>
    public void RecordMessage(ObjectBase obj, MessageType msgType)
    {
        if (!Params.Instance.EnableReplayRecording || m_recorder is null || obj is null)
        {
            return;
        }

        // The envelope is built only after the checks above, so nothing is taken from the pool
        // when recording is off.
        MessageData message = MessageData.CreatePooled(obj, msgType, -2, null);
        try
        {
            m_recorder.PostMessage(message);
        }
        finally
        {
            // Runs even if PostMessage throws, so the envelope goes back to the pool; nothing may
            // use it afterwards.
            message.Free();
        }
    }

    public virtual void LoadReplay(ReplayStream replayData)
    {
    }

    public virtual void LoadReplayBackground(ReplayStream replayData, int totalMessages, double totalPlayTimeMs, int totalReplaySize)
    {
    }

    public virtual void RegisterReplayDataRequestHandler(ReplayDataRequestHandler? handler)
    {
    }

    public virtual void LoadReplayFragment(ReplayStreamFragment fragment)
    {
    }

    public virtual int GetReplayMessageCount() => 0;

    public virtual void StartReplay()
    {
    }
}
