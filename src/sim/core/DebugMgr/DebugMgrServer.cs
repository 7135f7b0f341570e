/*
 * HandlePacket does the whole check in one pass: it decodes the client's snapshot, looks up the
 * server's own for that frame, stores the client's copy, compares the two and replies. A quick
 * compare decides the result, and the deep compare runs only after it fails, to find the
 * differences to print. FixedUpdate merely records the latest tick for a log message.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using Corvid.Utility.Snapshot;

namespace Corvid.DebugMgr;

/// <summary>Compares each client snapshot with its own of the same frame, prints the differences and answers.</summary>
public class DebugMgrServer : DebugMgrBase
{
    /// <summary>
    /// Stays -1 until the first tick is reported, and is used only in the log text, not to choose a
    /// snapshot.
    /// </summary>
    private int m_currentFrame = -1;

    public DebugMgrServer(DependencyPack deps)
        : base(deps)
    {
    }

    public override void FixedUpdate(int frame) => m_currentFrame = frame;

    public override void RequestSnapshotCompare() =>
        DLog.Log("DebugMgrServer.RequestSnapshotCompare: This function is not supported on the server.");

    public override void HandlePacket(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Internal || message.ObjectType != (int)InternalMessageId.IidSnapshotCompareReq)
        {
            return;
        }

        var request = new SnapshotCompareReq();
        request.Deserialize(message.Data!);
        // Without a snapshot there is no frame number to answer for, so the client gets no reply.
        if (request.Snapshot is not { } theirs)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "DebugMgrServer: Snapshot compare request from hostId {0} carries no snapshot.  Request ignored.", message.HostId));
            return;
        }

        int hostId = message.HostId;
        Snapshot? mine = Deps.SnapshotDataProvider.GetSnapshot(theirs.Frame);
        // Stored before the comparison, so the client's copy is kept whether it matches, differs
        // or has no counterpart here.
        Deps.SnapshotDataProvider.StoreClientSnapshot(hostId, theirs);
        // Starts as a failure and only a match flips it. A frame missing here is thus reported to
        // the client as failed, though no event is raised on the server.
        var answer = new SnapshotCompareRsp(false, theirs.Frame);
        if (mine is null)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "DebugMgrServer: Unable to find server snapshot for frame {0}.  Snapshot compare failed. Last frame processed is {1}", theirs.Frame, m_currentFrame));
        }
        else if (mine.Compare(theirs))
        {
            answer.CompareOk = true;
        }
        else
        {
            DLog.Log("DebugMgrServer: Snapshot compare failed - doing deep compare.");
            // The result changes only what is logged: even if the deep compare passes, the event
            // is raised and the answer stays a failure.
            if (mine.DeepCompare(theirs, out List<SnapshotEntry> inMine, out List<SnapshotEntry> inTheirs, out List<(SnapshotEntry Mine, SnapshotEntry Other)> fails))
            {
                DLog.LogError("DebugMgrServer: snapshot compare failed, but deep compare passed.  This should never happen...");
            }
            else
            {
                string stars = new('*', 73);
                DLog.Log(stars);
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "* Snapshot compare results for frame {0} from hostId {1}", theirs.Frame, hostId));
                DLog.Log(string.Empty);
                SnapshotUtils.PrintSnapshotCompareFail(Deps.ObjectDataProvider, inMine, inTheirs, fails);
                DLog.Log("* Snapshot compare complete");
                DLog.Log(stars);
            }

            // Passes the client's snapshot, whereas DebugMgrClient raises the event with its own.
            RaiseSnapshotCompareFail(theirs, hostId);
        }

        // Reached on a match, a mismatch and a missing server snapshot alike, so a decoded
        // snapshot gets one reply.
        MessageData reply = MessageData.CreatePooled(answer, MessageType.Internal, hostId, null);
        Deps.NetworkProvider.SendPacket(reply, NetworkType.TCP);
        reply.Free();
    }
}
