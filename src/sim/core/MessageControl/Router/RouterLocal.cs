/*
 * Routes messages within one process by invoking the handler delegates held by the base class.
 * Each Process method runs its handlers synchronously, so their effects are complete when it
 * returns, and the link type plays no part. Packets handed in through the two Handle methods reach
 * no handler.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Network;

namespace Corvid.MessageControl;

/// <summary>Single-process play: nothing is sent, and direct messages, inputs and results go straight to the host's handlers.</summary>
public class RouterLocal : RouterBase
{
    public RouterLocal(DependencyPack deps)
        : base(deps)
    {
    }

    public override void ProcessDirectMessage(MessageData message, NetworkType linkType)
    {
        // The guard skips the handler count and string formatting when logging is off.
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterLocal.ProcessDirectMessage: message posted to m_directResponseHandler({0} handlers registered.", Count(m_directResponseHandler)));
        }

        m_directResponseHandler?.Invoke(message);
    }

    public override void HandleDirectNetPacket(MessageData packet) =>
        RouterLog("RouterLocal.HandleDirectNetPacket: message not posted.  Message dropped.");

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterLocal.ProcessInputMessage: message posted to m_inputResponseHandler ({0} handlers registered.", Count(m_inputResponseHandler)));
        }

        // Recording comes before the handlers run, so it gets the input as posted, before any
        // handler can change it.
        RecordMessage(message);
        m_inputResponseHandler?.Invoke(message);
    }

    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterLocal.ProcessResultMessage: message posted to m_resultResponseHandler ({0} handlers registered.", Count(m_resultResponseHandler)));
        }

        // Overwrites any id the caller set: with no handler, or a null return, it becomes
        // NullObjectId. With several handlers, the last one's return value is kept.
        message.ObjectId = m_resultResponseHandler?.Invoke(message, false) ?? ObjectManager.ObjectId.NullObjectId;
        // Must follow the assignment above, so that the recorded result carries the id the handler
        // returned.
        RecordMessage(message);
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterLocal.ProcessResultMessageLocal: message posted to m_resultResponseHandlerLocal ({0} handlers registered.", Count(m_resultResponseHandlerLocal)));
        }

        // This path uses its own handler delegate, so handlers registered only for ordinary
        // results are not called.
        message.ObjectId = m_resultResponseHandlerLocal?.Invoke(message) ?? ObjectManager.ObjectId.NullObjectId;
        RecordMessage(message);
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType) =>
        RouterLog("RouterLocal.HandleNetPacket: message not posted.  Message dropped.");
}
