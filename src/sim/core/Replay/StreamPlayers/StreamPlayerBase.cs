using System.Globalization;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Utility;

namespace Corvid.Replay.StreamPlayers;

/// <summary>
/// Plays a replay stream back by raising an event per recorded envelope. Envelopes handed to the events are
/// decoded for the call and returned to the pool when it returns; subscribers copy what they keep.
/// </summary>
public abstract class StreamPlayerBase
{
    protected StreamPlayerBase(ReplayStreamType type)
    {
        Type = type;
    }

    public enum State
    {
        Idle = 0,
        InitialLoad = 1,
        Buffering = 2,
        Playing = 3,
    }

    public event Action<MessageData>? OnProcessInput;

    public event Action<MessageData>? OnProcessResult;

    /// <summary>The stream type this player accepts.</summary>
    public ReplayStreamType Type { get; }

    public int TotalMessageCount { get; protected set; }

    public ReplayStream? Stream { get; protected set; }

    /// <summary>Milliseconds of playback.</summary>
    public float Time { get; protected set; }

    /// <summary>The frame being played; -1 until playback starts.</summary>
    public int Frame { get; protected set; } = -1;

    public State PlayState { get; protected set; }

    protected ReplayDataRequestHandler? DataRequestHandler { get; private set; }

    protected string TypeName => Type switch
    {
        ReplayStreamType.RstInput => "RST_Input",
        ReplayStreamType.RstResult => "RST_Result",
        _ => "RST_Invalid",
    };

    public virtual void Load(ReplayStream? stream) => LoadCommon(stream);

    public virtual void LoadBackground(ReplayStream? stream, int totalMessages, double totalPlayTimeMs, int totalReplaySize) =>
        DLog.LogError("StreamPlayerBase.LoadBackground: Background stream loading not supported by this player type.  Replay not loaded.");

    public virtual void LoadFragment(ReplayStreamFragment? fragment) =>
        DLog.LogError("StreamPlayerBase.LoadFragment: Background stream loading not supported by this player type.  Fragment ignored.");

    public virtual void Start()
    {
        if (Stream is null)
        {
            DLog.LogError("StreamPlayerBase: Attempt to start playback with null stream.  Start ignored.");
            return;
        }

        Time = 0;
        Frame = Stream.StartFrame;
        PlayState = State.Playing;
    }

    /// <summary>
    /// True once every message of a loaded stream has been played. A loaded stream without messages is done at
    /// once, so that its replay ends instead of running for ever.
    /// </summary>
    public abstract bool IsDone();

    public virtual void Shutdown()
    {
        Reset();
        OnProcessInput = null;
        OnProcessResult = null;
    }

    public virtual void Reset()
    {
        PlayState = State.Idle;
        TotalMessageCount = 0;
        Stream = null;
        Time = 0;
    }

    /// <summary>Once per host frame.</summary>
    public void Update()
    {
        if (PlayState == State.Playing)
        {
            Time += DTime.DeltaTimeMs;
        }

        InternalUpdate();
    }

    /// <summary>Once per framework tick.</summary>
    public void FixedUpdate()
    {
        if (PlayState != State.Playing)
        {
            return;
        }

        Frame++;
        InternalFixedUpdate();
    }

    public void RegisterReplayDataRequestHandler(ReplayDataRequestHandler? handler) => DataRequestHandler = handler;

    protected virtual void End() => PlayState = State.Idle;

    protected abstract void InternalUpdate();

    protected abstract void InternalFixedUpdate();

    /// <summary>The first step of every load; false when the stream is refused.</summary>
    protected bool LoadCommon(ReplayStream? stream)
    {
        Reset();
        if (stream is null || stream.Type != Type)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "StreamPlayerBase: Attempt to load null stream or stream with incorrect type into player of type '{0}'.  Load terminated.", TypeName));
            return false;
        }

        Stream = stream;
        TotalMessageCount = stream.Messages.Count;
        PlayState = State.InitialLoad;
        return true;
    }

    protected void ProcessInput(MessageData message) => OnProcessInput?.Invoke(message);

    protected void ProcessResult(MessageData message) => OnProcessResult?.Invoke(message);

    /// <summary>The envelope of stream message <paramref name="index"/>, pooled, or none (logged) when its bytes are not one.</summary>
    protected MessageData? Decode(int index)
    {
        MessageData? message = MessageData.CreateFromByteString(Stream!.Messages[index].Message);
        if (message is null)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "StreamPlayerBase: Message {0} of the replay stream is not a readable envelope.  Message dropped.", index));
        }

        return message;
    }
}
