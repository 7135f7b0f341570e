using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl.MessageStore;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;

namespace Corvid.MessageControl;

/// <summary>
/// A predicting client: its inputs take effect at once and their results are computed locally, while the server
/// computes the same results and sends them back. A returning result that matches the prediction confirms it; one
/// that differs replaces it, and the later frames' inputs and the other hosts' results are fed again.
/// </summary>
/// <remarks>
/// The world is not restored from a snapshot. Instead each prediction keeps a copy of the object it changed, and a
/// correction first takes this client's later predictions back (newest first), applies the server's result and
/// then feeds the later frames again. Results the host posts while a frame is fed again become the new versions of
/// that frame's predictions, in posting order, under their original sequence numbers, so the server's copies of
/// them, still on their way, are checked against the corrected predictions instead of starting more corrections.
/// </remarks>
public class RouterPredictive_Client : RouterBase
{
    private const int WriterCapacity = 256;

    private readonly EventStore m_eventStore = new();
    private readonly ByteBufferWriter<byte> m_writer = new(WriterCapacity);
    private readonly Queue<EventStoreEntry> m_refeedTargets = new();
    private int m_currentFrame = -1;
    private bool m_refeeding;

    public RouterPredictive_Client(DependencyPack deps)
        : base(deps)
    {
    }

    /// <summary>Sees every result this client applies, and each tick.</summary>
    public IRouterMessageObserver? MessageObserver { get; set; }

    /// <summary>Mismatches corrected so far.</summary>
    public int Corrections { get; private set; }

    /// <summary>Predictions confirmed by the server so far.</summary>
    public int Confirmations { get; private set; }

    public EventStore Store => m_eventStore;

    private int OwnHostId => Deps.NetworkProvider.HostId;

    public override EventStoreStats GetStoreInfo() => m_eventStore.GetStoreInfo();

    public override void Shutdown()
    {
        base.Shutdown();
        m_eventStore.Clear();
    }

    public override void FrameUpdate()
    {
        MessageObserver?.FixedUpdate();
        m_currentFrame = Deps.FrameInfo.CurrentFrame;
        m_eventStore.RemoveComplete(m_currentFrame);
    }

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterPredictive_Client.ProcessInputMessage: message posted to network and to local registered handlers ({0} handlers registered).", Count(m_inputResponseHandler)));
        }

        m_inputResponseHandler?.Invoke(message);

        // Filed under the tick that applied it, which is the frame its results carry, and taken before sending so
        // that it holds the plaintext.
        MessageData copy = message.Clone();
        copy.HostId = OwnHostId;
        copy.Frame = Deps.FrameInfo.CurrentFrame;
        m_eventStore.PostInputEvent(copy);
        Deps.NetworkProvider.SendPacket(message, linkType);
    }

    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (m_refeeding)
        {
            ApplyRefedResult(message);
            return;
        }

        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterPredictive_Client.ProcessResultMessage: message posted to local registered handlers({0} handlers registered).", Count(m_resultResponseHandler)));
        }

        ObjectBase? previous = message.MsgType == MessageType.CreateObject ? null : CopyOf(message.ObjectId);
        ObjectId id = m_resultResponseHandler?.Invoke(message, false) ?? ObjectId.NullObjectId;
        message.ObjectId = id.IsValid ? id : message.ObjectId;
        MessageObserver?.RecordMessage(message);
        MessageData copy = message.Clone();
        copy.HostId = OwnHostId;
        if (m_eventStore.PostResultEvent(copy, false) && m_eventStore.FindEntry(copy) is { } entry)
        {
            entry.Previous = previous;
        }
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
        RouterLog("RouterPredictive_Client.ProcessResultMessageLocal:");
        DLog.LogError("RouterPredictive_Client: Call to ProcessResultMessageLocal not allowed in this routing mode.  Message dropped.");
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.ObjectId is { IsLocal: true })
        {
            RouterLog("RouterPredictive_Client.HandleNetPacket:");
            DLog.LogError("RouterPredictive_Client: Call to HandleNetPacket with local object not allowed in this routing mode.  Message dropped.");
            return;
        }

        if (!packet.IsResultType)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "RouterPredictive_Client.HandleNetPacket: Received network message of type {0} with command type {1}; only results are handled in this routing mode.  Message dropped.", packet.ObjectType, packet.MsgType));
            return;
        }

        if (packet.HostId != OwnHostId)
        {
            // Another host's result comes from the server and is authoritative: stored confirmed, so that it never
            // holds its frame in the store, and created under the server's id.
            RouterLog("RouterPredictive_Client.HandleNetPacket: remote client result packet procesed");
            if (m_eventStore.FindEntry(packet) is null)
            {
                m_eventStore.PostResultEvent(packet.Clone(), true);
            }

            m_resultResponseHandler?.Invoke(packet, true);
            MessageObserver?.RecordMessage(packet);
            return;
        }

        RouterLog("RouterPredictive_Client: HandleNetPacket: result message from server processed against predicted result.");
        if (m_eventStore.CompareEvent(packet))
        {
            Confirmations++;
            return;
        }

        Correct(packet);
    }

    private void Correct(MessageData server)
    {
        Corrections++;
        RaiseStartRollback();
        try
        {
            EventStoreEntry? entry = m_eventStore.FindEntry(server);
            MessageData? stored = m_eventStore.GetCompareData(server);
            if (Params.Instance.MessageRoutingLogLevel == Params.LogLevel.Verbose)
            {
                RouterLog("RouterPredictive_Client HandleNetPacket detected data mismatch:\nNetwork Message:", server);
                if (stored is null)
                {
                    RouterLog("Framework stored event is null.");
                }
                else
                {
                    RouterLog("Framework stored event (Client generated):", stored);
                }
            }

            int f0 = entry?.Frame ?? server.Frame;
            List<EventStoreList> inputs = m_eventStore.GetRollbackInputs(f0 + 1);
            List<EventStoreList> results = m_eventStore.GetRollbackResults(f0 + 1);
            int own = OwnHostId;

            // Take this client's later predictions back, newest first, so that feeding their inputs again does not
            // apply them twice.
            foreach (EventStoreList list in results)
            {
                for (int i = list.EventList.Count - 1; i >= 0; i--)
                {
                    EventStoreEntry later = list.EventList[i];
                    if (later.Index.HostId == own)
                    {
                        Undo(later);
                    }
                }
            }

            ApplyServerResult(server, entry);
            if (entry is not null)
            {
                MessageData copy = server.Clone();
                copy.Frame = entry.Frame;
                if (entry.Event.ObjectId.IsValid)
                {
                    copy.ObjectId = entry.Event.ObjectId;
                }

                entry.Previous = null;
                m_eventStore.ReplaceEvent(copy);
            }

            RaiseRollForward();
            int last = Math.Max(m_currentFrame, f0);
            int nextInput = 0;
            for (int frame = f0 + 1; frame <= last; frame++)
            {
                EventStoreList? resultList = Find(results, frame);
                m_refeedTargets.Clear();
                if (resultList is not null)
                {
                    foreach (EventStoreEntry result in resultList.EventList)
                    {
                        if (result.Index.HostId == own)
                        {
                            m_refeedTargets.Enqueue(result);
                        }
                    }
                }

                while (nextInput < inputs.Count && inputs[nextInput].Frame < frame)
                {
                    nextInput++;
                }

                if (nextInput < inputs.Count && inputs[nextInput].Frame == frame)
                {
                    m_refeeding = true;
                    try
                    {
                        foreach (EventStoreEntry input in inputs[nextInput].EventList)
                        {
                            m_inputResponseHandler?.Invoke(input.Event);
                        }
                    }
                    finally
                    {
                        m_refeeding = false;
                    }
                }

                if (resultList is not null)
                {
                    foreach (EventStoreEntry result in resultList.EventList)
                    {
                        if (result.Index.HostId != own)
                        {
                            ReapplyRemote(result.Event);
                        }
                    }
                }
            }

            m_refeedTargets.Clear();
        }
        finally
        {
            m_refeeding = false;
            RaiseCompleteRollback();
        }
    }

    /// <summary>The server's version of a prediction; a create lands on the predicted object rather than beside it.</summary>
    private void ApplyServerResult(MessageData server, EventStoreEntry? entry)
    {
        ObjectId? predicted = entry?.Event.ObjectId;
        if (server.MsgType == MessageType.CreateObject && predicted is { IsValid: true } && Deps.ObjectDataProvider.GetObject(predicted) is not null)
        {
            MessageData update = server.Clone();
            update.MsgType = MessageType.UpdateObject;
            update.ObjectId = predicted;
            try
            {
                m_resultResponseHandler?.Invoke(update, false);
            }
            finally
            {
                update.Free();
            }

            return;
        }

        if (server.MsgType == MessageType.CreateObject && predicted is { IsValid: true })
        {
            MessageData create = server.Clone();
            create.ObjectId = predicted;
            try
            {
                m_resultResponseHandler?.Invoke(create, true);
            }
            finally
            {
                create.Free();
            }

            return;
        }

        m_resultResponseHandler?.Invoke(server, true);
    }

    /// <summary>A result the host posted while a frame is fed again: it becomes that frame's next prediction.</summary>
    private void ApplyRefedResult(MessageData message)
    {
        if (!m_refeedTargets.TryDequeue(out EventStoreEntry? target))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "RouterPredictive_Client: a result of type {0} posted while frames were fed again has no prediction to replace.  It is applied but not checked.", message.ObjectType));
            m_resultResponseHandler?.Invoke(message, false);
            return;
        }

        ObjectId targetId = target.Event.ObjectId;
        if (targetId.IsValid)
        {
            message.ObjectId = targetId;
        }

        bool isCreate = message.MsgType == MessageType.CreateObject;
        if (isCreate && targetId.IsValid && Deps.ObjectDataProvider.GetObject(targetId) is not null)
        {
            message.MsgType = MessageType.UpdateObject;
        }

        ObjectBase? previous = message.MsgType == MessageType.CreateObject ? null : CopyOf(message.ObjectId);
        m_resultResponseHandler?.Invoke(message, isCreate && targetId.IsValid);
        if (!target.Checked)
        {
            m_eventStore.UpdatePrediction(target, message);
            target.Previous = previous;
        }
    }

    /// <summary>Takes one prediction back: the object returns to its copy from before, or a predicted create goes.</summary>
    private void Undo(EventStoreEntry prediction)
    {
        if (m_resultRollbackHandler is not { } rollback)
        {
            return;
        }

        ObjectId id = prediction.Event.ObjectId;
        switch (prediction.Event.MsgType)
        {
            case MessageType.CreateObject:
                if (id.IsValid && Deps.ObjectDataProvider.GetObject(id) is { } created)
                {
                    rollback(MessageType.DestroyObject, created);
                }

                break;
            case MessageType.UpdateObject when prediction.Previous is not null:
                rollback(MessageType.UpdateObject, prediction.Previous);
                break;
            case MessageType.DestroyObject when prediction.Previous is not null:
                if (Deps.ObjectDataProvider.GetObject(prediction.Previous.ObjectId) is null)
                {
                    rollback(MessageType.CreateObject, prediction.Previous);
                }

                break;
        }
    }

    /// <summary>Another host's result again, skipped where it would create or destroy a second time.</summary>
    private void ReapplyRemote(MessageData result)
    {
        bool exists = Deps.ObjectDataProvider.GetObject(result.ObjectId) is not null;
        if ((result.MsgType == MessageType.CreateObject && exists) || (result.MsgType != MessageType.CreateObject && !exists))
        {
            return;
        }

        m_resultResponseHandler?.Invoke(result, true);
    }

    private static EventStoreList? Find(List<EventStoreList> newestFirst, int frame)
    {
        foreach (EventStoreList list in newestFirst)
        {
            if (list.Frame == frame)
            {
                return list;
            }
        }

        return null;
    }

    private ObjectBase? CopyOf(ObjectId? id)
    {
        if (id is not { IsValid: true } || Deps.ObjectDataProvider.GetObject(id) is not { } obj)
        {
            return null;
        }

        m_writer.Clear();
        obj.Serialize(m_writer);
        try
        {
            return Deps.ObjectDataProvider.CreateObject(obj.Type, obj.ObjectId, obj.GameId, obj.InputFrame, m_writer);
        }
        finally
        {
            m_writer.Clear();
        }
    }
}
