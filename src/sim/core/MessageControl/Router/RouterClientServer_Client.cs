/*
 * Routes messages on the client by sending inputs out and applying the results that come in.
 * Inputs are not applied here when posted; their effects arrive as result packets through
 * HandleNetPacket, which picks the local or the networked handler by the packet's object id.
 * Results the client makes for itself go through ProcessResultMessageLocal and never reach the
 * network. The snapshot methods only put the difference lists in order for their caller.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility.Snapshot;

namespace Corvid.MessageControl;

/// <summary>
/// The client of a server-authoritative game: inputs go to the server, and the server's results (create,
/// destroy, update) are applied with the server's object ids. The client produces no networked results.
/// </summary>
public class RouterClientServer_Client : RouterBase
{
    public RouterClientServer_Client(DependencyPack deps)
        : base(deps)
    {
    }

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
        RouterLog("RouterClientServer_Client.ProcessInputMessage: message posted to network.");
        Deps.NetworkProvider.SendPacket(message, linkType);
    }

    /// <summary>
    /// Logs an error and drops the message: it is neither sent, applied nor recorded.
    /// </summary>
    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
        RouterLog("RouterClientServer_Client.ProcessResultMessage:");
        DLog.LogError("RouterClientServer_Client: ProcessResultMessage called.  This should never be called on the client in client/server mode.");
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
        RouterLog("RouterClientServer_Client.ProcessResultMessageLocal:");
        // The handler runs first because it supplies the id; recording afterwards stores the
        // message with that id. Without a handler the id becomes NullObjectId.
        message.ObjectId = m_resultResponseHandlerLocal?.Invoke(message) ?? ObjectId.NullObjectId;
        RecordMessage(message);
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
        // Recorded before dispatch, so both branches below are covered, including the early
        // return.
        RecordMessage(packet);
        // A null id does not match this pattern and takes the networked path.
        if (packet.ObjectId is { IsLocal: true })
        {
            RouterLog("RouterClientServer_Client.HandleNetPacket: message posted as local packet to m_resultResponseHandlerLocal");
            m_resultResponseHandlerLocal?.Invoke(packet);
            return;
        }

        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterClientServer_Client.HandleNetPacket: message posted to m_resultResponseHandler ({0} handlers registered.", Count(m_resultResponseHandler)));
        }

        // True makes creates use the server's id, so later updates and destroys from the server
        // find the same object.
        m_resultResponseHandler?.Invoke(packet, true);
    }

    public override void ProcessInitSnapshot(Snapshot snap, List<SnapshotEntry> inOtherNotMine)
    {
        if (Params.Instance.UseSnapshotForStateInit)
        {
            SnapshotUtils.SortBySequenceId(inOtherNotMine);
        }
    }

    public override void ProcessSnapshot(Snapshot snap, List<SnapshotEntry> inMineNotOther, List<SnapshotEntry> inOtherNotMine, List<(SnapshotEntry Mine, SnapshotEntry Other)> compareFails)
    {
        // Objects only this side has are ordered newest first, the other lists oldest first:
        // sequence ids 3, 7, 5 become 7, 5, 3 here and 3, 5, 7 below.
        SnapshotUtils.SortBySequenceId(inMineNotOther, descending: true);
        SnapshotUtils.SortBySequenceId(inOtherNotMine);
        SnapshotUtils.SortBySequenceId(compareFails);
    }
}
