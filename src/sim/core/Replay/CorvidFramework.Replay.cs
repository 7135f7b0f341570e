using Corvid.Core;
using Corvid.Replay;
using Corvid.Replay.StreamPlayers;
using Google.Protobuf;

namespace Corvid.EntryPoint;

/// <summary>Recording and replay.</summary>
/// <remarks>
/// Recording needs <see cref="Params.EnableReplayRecording"/>, playback <see cref="Params.EnableReplayPlayback"/>.
/// A replay sets the live world aside and brings it back when it ends; a client then asks the server for its
/// state again, since the live results it ignored while the replay played are missing from that world.
/// </remarks>
public partial class CorvidFramework
{
    public void StartRecording()
    {
        if (!Params.Instance.EnableReplayRecording)
        {
            DLog.LogWarning("CorvidFramework.StartRecording: Unable to start gameplay recorder as EnableReplayRecording is not set in CorvidFramework.Params");
            return;
        }

        m_framework.MessageRouter.StartRecording();
    }

    public void StopRecording() => m_framework.MessageRouter.StopRecording();

    /// <summary>The recorded stream; an input stream is complete once the recording is stopped.</summary>
    public ReplayStream GetReplayData() => m_framework.MessageRouter.GetReplayData();

    public void LoadReplayData(ReplayStream replayStream)
    {
        if (!Params.Instance.EnableReplayPlayback)
        {
            DLog.LogWarning("CorvidFramework: Attempt to load replay data when CorvidFramework.Params.EnableReplayPlayback is not set.  Data not loaded.");
            return;
        }

        m_framework.MessageRouter.LoadReplayData(replayStream);
    }

    public void LoadReplayData(byte[] replayData)
    {
        if (!Params.Instance.EnableReplayPlayback)
        {
            DLog.LogWarning("CorvidFramework: Attempt to load replay data when CorvidFramework.Params.EnableReplayPlayback is not set.  Data not loaded.");
            return;
        }

        if (Parse(replayData) is { } stream)
        {
            m_framework.MessageRouter.LoadReplayData(stream);
        }
    }

    /// <summary>The first part of a stream for playback while the rest downloads.</summary>
    public void LoadReplay(byte[] replayData, int totalMessages, double totalPlayTimeMs, int totalReplaySize)
    {
        if (Params.Instance.EnableReplayPlayback && Parse(replayData) is { } stream)
        {
            m_framework.MessageRouter.LoadReplayBackground(stream, totalMessages, totalPlayTimeMs, totalReplaySize);
        }
    }

    public void LoadReplayFragment(ReplayStreamFragment fragment)
    {
        if (Params.Instance.EnableReplayPlayback && fragment is not null)
        {
            m_framework.MessageRouter.LoadReplayFragment(fragment);
        }
    }

    public void RegisterReplayDataRequestHandler(ReplayDataRequestHandler handler) => m_framework.MessageRouter.RegisterReplayDataRequestHandler(handler);

    public void StartReplay()
    {
        if (!Params.Instance.EnableReplayPlayback)
        {
            DLog.LogWarning("CorvidFramework: Attempt to start replay when CorvidFramework.Params.EnableReplayPlayback is not set.  Replay not started.");
            return;
        }

        m_framework.MessageRouter.OnReplayStopped -= HandleReplayStopped;
        m_framework.MessageRouter.OnReplayStopped += HandleReplayStopped;
        m_framework.MessageRouter.StartReplay();
    }

    private static ReplayStream? Parse(byte[]? replayData)
    {
        if (replayData is null)
        {
            DLog.LogError("CorvidFramework: Replay data is null.  Data not loaded.");
            return null;
        }

        try
        {
            return new ReplayStream(replayData);
        }
        catch (InvalidProtocolBufferException e)
        {
            DLog.LogError("CorvidFramework: Replay data is not a replay stream (" + e.Message + ").  Data not loaded.");
            return null;
        }
    }

    private void HandleReplayStopped()
    {
        if (m_framework.IsClient && m_framework.StateInitComplete && m_framework.StateInitMgr is { } initMgr)
        {
            initMgr.Restart();
        }
    }
}
