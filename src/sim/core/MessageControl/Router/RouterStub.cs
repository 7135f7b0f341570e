/*
 * Satisfies the RouterBase contract with overrides whose bodies are empty, so a message or packet
 * given to one of them is neither processed, forwarded nor answered. The constructor hands the
 * dependency pack to the base class and adds no state, and no call order matters between the
 * overrides.
 */
using Corvid.Core;
using Corvid.Network;

namespace Corvid.MessageControl;

/// <summary>The routing mode of a configuration that names none: it drops everything.</summary>
public class RouterStub : RouterBase
{
    public RouterStub(DependencyPack deps)
        : base(deps)
    {
    }

    public override void ProcessDirectMessage(MessageData message, NetworkType linkType)
    {
    }

    public override void HandleDirectNetPacket(MessageData packet)
    {
    }

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
    }

    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
    }

    public override void ReplicateObject(MessageData message, NetworkType linkType)
    {
    }

    public override void DereplicateObject(MessageData message, NetworkType linkType)
    {
    }
}
