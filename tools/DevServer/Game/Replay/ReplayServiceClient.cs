using System.Globalization;
using Corvid;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Replay;

namespace DevServer.Game.Replay;

/// <summary>
/// A framework host's side of the game server's replay service: it uploads a recorded stream under a name and
/// plays a stored one back, a result stream while its slices still download, an input stream once all are in.
/// Register it before the framework's <c>Start</c>; it registers the service's message types and handlers.
/// </summary>
public sealed class ReplayServiceClient
{
    /// <summary>The piece size of uploads, well under a link's message limit.</summary>
    public const int UploadPieceBytes = 32 * 1024;

    private readonly CorvidFramework m_framework;
    private string? m_playing;
    private ReplayStream? m_collecting;
    private int m_collectTotal;

    public ReplayServiceClient(CorvidFramework framework)
    {
        ArgumentNullException.ThrowIfNull(framework);
        m_framework = framework;
        foreach (ObjectBase type in new ObjectBase[] { new ReplayUpload(), new ReplayInfo(), new ReplayRequest(), new ReplaySlice() })
        {
            framework.RegisterObjectType(type, NetworkType.TCP);
        }

        framework.RegisterDirectMessageHandler(ReplayInfo.TypeId, o => HandleInfo((ReplayInfo)o));
        framework.RegisterDirectMessageHandler(ReplaySlice.TypeId, o => HandleSlice((ReplaySlice)o));
    }

    /// <summary>Answers about stored streams: after an upload, and before a playback starts.</summary>
    public event Action<ReplayInfo>? OnInfo;

    public int SlicesReceived { get; private set; }

    public void Upload(string name, ReplayStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ReplayStreamWrapper wrapper = ReplayStreamWrapper.Wrap(stream, 0);
        List<byte[]> pieces = wrapper.FragmentData(UploadPieceBytes);
        if (pieces.Count == 0)
        {
            pieces.Add([]);
        }

        for (int i = 0; i < pieces.Count; i++)
        {
            m_framework.PostDirectMessage(
                new ReplayUpload
                {
                    Name = name,
                    FragIndex = i,
                    FragCount = pieces.Count,
                    MessageCount = wrapper.Header.MessageCount,
                    PlayTimeMs = wrapper.Header.PlayTimeMs,
                    UncompressedSize = wrapper.Header.UncompressedSize,
                    CompressedSize = wrapper.Header.CompressedSize,
                    Data = pieces[i],
                },
                -1);
        }
    }

    public void RequestInfo(string name) => m_framework.PostDirectMessage(new ReplayRequest { Name = name, First = -1, Last = -1 }, -1);

    public void RequestSlice(string name, int first, int last) => m_framework.PostDirectMessage(new ReplayRequest { Name = name, First = first, Last = last }, -1);

    /// <summary>Asks for the stream's totals, then plays it: the framework asks for each slice as it needs it.</summary>
    public void Play(string name)
    {
        m_playing = name;
        m_collecting = null;
        RequestInfo(name);
    }

    private void HandleInfo(ReplayInfo info)
    {
        OnInfo?.Invoke(info);
        if (info.Name != m_playing)
        {
            return;
        }

        if (info.Result != (int)ReplayResult.Ok)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "ReplayServiceClient: Replay \"{0}\" cannot be played ({1}).", info.Name, (ReplayResult)info.Result));
            m_playing = null;
            return;
        }

        var start = new ReplayStream { Type = (ReplayStreamType)info.StreamType, StartFrame = info.StartFrame };
        if (start.Type == ReplayStreamType.RstResult)
        {
            m_framework.RegisterReplayDataRequestHandler((first, last) => RequestSlice(info.Name, first, last));
            m_framework.LoadReplay(start.Serialize(), info.MessageCount, info.PlayTimeMs, info.Size);
            m_framework.StartReplay();
            return;
        }

        // An input stream plays only whole: fetch every slice first.
        m_collecting = start;
        m_collectTotal = info.MessageCount;
        if (m_collectTotal == 0)
        {
            StartCollected();
            return;
        }

        for (int first = 0; first < m_collectTotal; first += 1000)
        {
            RequestSlice(info.Name, first, Math.Min(m_collectTotal, first + 1000) - 1);
        }
    }

    private void HandleSlice(ReplaySlice slice)
    {
        if (slice.Name != m_playing)
        {
            return;
        }

        if (slice.Result != (int)ReplayResult.Ok)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "ReplayServiceClient: A slice of replay \"{0}\" was refused ({1}).", slice.Name, (ReplayResult)slice.Result));
            return;
        }

        ReplayStreamFragment fragment;
        try
        {
            fragment = new ReplayStreamFragment(slice.Fragment);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            DLog.LogError("ReplayServiceClient: A slice of replay \"" + slice.Name + "\" is unreadable (" + e.Message + ").");
            return;
        }

        SlicesReceived++;
        if (m_collecting is null)
        {
            m_framework.LoadReplayFragment(fragment);
            return;
        }

        // Slices come back in the order they were asked for, over the one TCP link; one that does not continue
        // the stream ends the playback.
        if (fragment.StartMessage != m_collecting.Messages.Count)
        {
            DLog.LogError("ReplayServiceClient: A slice of replay \"" + slice.Name + "\" came out of order.  Playback abandoned.");
            m_collecting = null;
            m_playing = null;
            return;
        }

        m_collecting.Messages.AddRange(fragment.Messages);
        if (m_collecting.Messages.Count >= m_collectTotal)
        {
            StartCollected();
        }
    }

    private void StartCollected()
    {
        ReplayStream stream = m_collecting!;
        m_collecting = null;
        m_framework.LoadReplayData(stream);
        m_framework.StartReplay();
    }
}
