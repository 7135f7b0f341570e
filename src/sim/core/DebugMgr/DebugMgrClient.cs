/*
 * FixedUpdate counts ticks and, after a warm-up, has SendRequest look up an older frame in the
 * snapshot archive and send it to the server. The answer comes back later through HandlePacket,
 * which stays silent on a match and on a failure raises the event with this client's own snapshot
 * of that frame. The archive must therefore still hold the frame when the answer arrives.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using Corvid.Utility.Snapshot;

namespace Corvid.DebugMgr;

/// <summary>Sends one archived snapshot per tick, <c>InputBufferDepth</c> + 1 frames behind, while comparisons are on.</summary>
public class DebugMgrClient : DebugMgrBase
{
    private readonly int m_frameLag;
    private int m_frameCount;

    public DebugMgrClient(DependencyPack deps)
        : base(deps)
    {
        m_frameLag = Params.Instance.InputBufferDepth + 1;
    }

    /// <summary>Ticks counted since comparisons became possible.</summary>
    public int FrameCount => m_frameCount;

    public override void FixedUpdate(int frame)
    {
        if (!Params.Instance.EnableSnapshotCompare || !Deps.FrameworkStatus.StateInitComplete)
        {
            return;
        }

        // Tested before the increment: with a lag of 3 and a wait of 10, the first request goes
        // out on the twelfth counted tick, when the count is 11.
        if (m_frameCount > m_frameLag && m_frameCount > Params.Instance.SnapshotCompareWaitFrames)
        {
            SendRequest(frame - m_frameLag);
        }

        m_frameCount++;
    }

    /// <summary>
    /// Skips the EnableSnapshotCompare switch and the warm-up count, so a request by hand works
    /// with automatic comparison off.
    /// </summary>
    public override void RequestSnapshotCompare() => SendRequest(Deps.FrameInfo.CurrentFrame - m_frameLag);

    public override void HandlePacket(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Internal || message.ObjectType != (int)InternalMessageId.IidSnapshotCompareRsp)
        {
            return;
        }

        var answer = new SnapshotCompareRsp();
        answer.Deserialize(message.Data!);
        if (answer.CompareOk)
        {
            return;
        }

        Snapshot? mine = Deps.SnapshotDataProvider.GetSnapshot(answer.Frame);
        if (mine is null)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "DebugMgrClient: Received snapshot compare fail message from server for frame {0} but no such frame was found.", answer.Frame));
            return;
        }

        RaiseSnapshotCompareFail(mine, message.HostId);
    }

    private void SendRequest(int frame)
    {
        // Needed for RequestSnapshotCompare, which does not pass the check in FixedUpdate.
        if (!Deps.FrameworkStatus.StateInitComplete)
        {
            return;
        }

        Snapshot? snapshot = Deps.SnapshotDataProvider.GetSnapshot(frame);
        if (snapshot is null)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "DebugMgrClient: Unable to find snapshot for frame {0}.  Snapshot compare request not sent.", frame));
            Deps.SnapshotDataProvider.PrintArchive(Deps.FrameInfo.CurrentFrame);
            return;
        }

        // The message is taken from the pool only once a snapshot is found, so the early returns
        // above have nothing to free.
        MessageData message = MessageData.CreatePooled(new SnapshotCompareReq(snapshot), MessageType.Internal, -1, null);
        Deps.NetworkProvider.SendPacket(message, NetworkType.TCP);
        message.Free();
    }
}
