using System.Globalization;
using Corvid.Utility;

namespace Corvid.Replay.StreamPlayers;

/// <summary>
/// Paces the background download of a result stream: it asks for slices of 1000 messages, first until a tenth
/// of the stream is present (then playback may start), then at twice the rate at which messages are played.
/// </summary>
/// <remarks>
/// The downloaded counter is the number of messages present, which is also the number of the next message
/// expected; the first request and the check of each arriving fragment both read it that way.
/// </remarks>
public class StreamPlayerDownloadHelper
{
    public const string StateIdle = "Idle";
    public const string StateInitialLoad = "InitialLoad";
    public const string StatePlaying = "Playing";
    private const int DefaultRequestSize = 1000;

    private readonly SimpleStateMachine m_stateMachine;
    private double m_playRate;
    private double m_requestInterval;
    private DateTime m_lastRequestTime = DateTime.MinValue;
    private int m_requestSize = DefaultRequestSize;
    private int m_nextMessageToRequest;
    private int m_totalMessages;
    private int m_messagesDownloaded;
    private double m_totalPlaytimeMs;
    private double m_playtimeDownloadedMs;

    public StreamPlayerDownloadHelper()
    {
        m_stateMachine = new SimpleStateMachine("StreamPlayerHelper") { LogStateTransitions = true };
        m_stateMachine.AddState(new SimpleState(StateIdle));
        m_stateMachine.AddState(new SimpleState(StateInitialLoad, EnterInitialLoad, UpdateInitialLoad, null));
        m_stateMachine.AddState(new SimpleState(StatePlaying, EnterPlaying, UpdatePlaying, null));
        m_stateMachine.Transition(StateIdle);
    }

    public event Action? OnStartPlayback;

    public event Action<int, int>? OnRequestData;

    public int MessagesDownloaded => m_messagesDownloaded;

    public int NextMessageExpected => m_messagesDownloaded;

    public double PlaytimeDownloadedMs => m_playtimeDownloadedMs;

    public double RequestIntervalMs => m_requestInterval;

    public string? State => m_stateMachine.State;

    /// <summary>The download is complete once every message has been asked for.</summary>
    public bool IsDownloadComplete => !m_stateMachine.IsState(StateIdle) && m_nextMessageToRequest >= m_totalMessages;

    // Playback waits for a tenth of the stream, and for at least one message: with fewer than ten messages a
    // tenth is none, and playback would start with nothing to play and nothing asked for.
    private int StartThreshold => Math.Max(1, m_totalMessages / 10);

    public void StartDownload(int totalMessages, int messagesDownloaded, double totalPlaytimeMs, double playtimeDownloadedMs)
    {
        m_stateMachine.Transition(StateIdle);
        m_requestSize = DefaultRequestSize;
        m_nextMessageToRequest = 0;
        m_lastRequestTime = DateTime.MinValue;
        m_totalMessages = Math.Max(0, totalMessages);
        m_messagesDownloaded = Math.Clamp(messagesDownloaded, 0, m_totalMessages);
        m_totalPlaytimeMs = totalPlaytimeMs;
        m_playtimeDownloadedMs = playtimeDownloadedMs;

        // A stream of no play time (or no messages) has no rate; its slices are then asked for on every update.
        m_playRate = totalPlaytimeMs > 0 ? m_totalMessages / totalPlaytimeMs : 0;
        m_requestInterval = m_playRate > 0 ? 1000 / (2 * m_playRate) : 0;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "StreamDownloadHelper: StartDownload called with {0} messages, playtime {1}ms, download rate {2} messages/ms, req interval {3}", m_totalMessages, totalPlaytimeMs, 2 * m_playRate, m_requestInterval));
        m_stateMachine.Transition(StateInitialLoad);
    }

    public void Update() => m_stateMachine.Update();

    /// <summary>Messages up to <paramref name="lastMessageReceived"/> (its number) are present.</summary>
    public void PostMessageDownload(int lastMessageReceived, double lastPlaytimeReceived)
    {
        m_messagesDownloaded = Math.Clamp(lastMessageReceived + 1, 0, m_totalMessages);
        m_playtimeDownloadedMs = lastPlaytimeReceived;
    }

    /// <summary>Asks again from the first message not present, after a slice went missing.</summary>
    public void RewindTo(int message)
    {
        m_nextMessageToRequest = Math.Clamp(message, 0, m_totalMessages);
        if (m_stateMachine.IsState(StateIdle) && m_nextMessageToRequest < m_totalMessages)
        {
            m_stateMachine.Transition(StatePlaying);
        }
    }

    private void EnterInitialLoad(string previous)
    {
        m_nextMessageToRequest = m_messagesDownloaded;
        if (m_messagesDownloaded >= m_totalMessages)
        {
            OnStartPlayback?.Invoke();
            m_stateMachine.Transition(StateIdle);
        }
        else if (m_messagesDownloaded >= StartThreshold)
        {
            m_stateMachine.Transition(StatePlaying);
        }
    }

    private void UpdateInitialLoad()
    {
        if (m_nextMessageToRequest < StartThreshold)
        {
            RequestMessages();
        }
        else if (m_messagesDownloaded >= StartThreshold)
        {
            m_stateMachine.Transition(StatePlaying);
        }
    }

    private void EnterPlaying(string previous)
    {
        m_lastRequestTime = TimeUtils.UtcNow;
        OnStartPlayback?.Invoke();
    }

    private void UpdatePlaying()
    {
        if (TimeUtils.IntervalMsFromUtc(m_lastRequestTime) >= m_requestInterval)
        {
            RequestMessages();
            m_lastRequestTime = TimeUtils.UtcNow;
        }

        if (IsDownloadComplete)
        {
            m_stateMachine.Transition(StateIdle);
        }
    }

    private void RequestMessages()
    {
        if (IsDownloadComplete)
        {
            return;
        }

        int first = m_nextMessageToRequest;
        int last = MathUtil.Clamp(first + m_requestSize - 1, 0, m_totalMessages - 1);
        OnRequestData?.Invoke(first, last);
        m_nextMessageToRequest = last + 1;
    }
}
