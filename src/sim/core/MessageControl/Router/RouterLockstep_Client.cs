using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Network;

namespace Corvid.MessageControl;

/// <summary>
/// The lockstep client: besides its own inputs it buffers the inputs of the other clients that the server relays.
/// A remote input is accepted only for a frame the archive can still roll back to and not too far ahead, so a
/// misbehaving peer can neither fill the buffer nor force endless rollbacks.
/// </summary>
public class RouterLockstep_Client : RouterLockstep_Base
{
    /// <summary>How far ahead of the current frame a remote input is accepted by default.</summary>
    public const int DefaultInputLeadFrames = 128;

    public RouterLockstep_Client(DependencyPack deps)
        : base(deps, "RouterLockstep_Client")
    {
    }

    /// <summary>The most frames a remote input may lie ahead of the current frame beyond the input delay.</summary>
    public int MaxInputLeadFrames { get; set; } = DefaultInputLeadFrames;

    /// <summary>Remote inputs refused for their frame or host id.</summary>
    public int RefusedInputs { get; private set; }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(packet);
        InputBuffer.InputBuffer buffer = GetInputs();
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.HandleNetPacket: remote client packet received (last input frame processed {1})", m_name, buffer.LastFrameProcessed));
        }

        if (packet.MsgType != MessageType.Input)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}: Received network message of type {1}, with incorrect command type {2} and IsControl {3}.  Packet not processed.", m_name, packet.ObjectType, packet.MsgType, packet.IsControl));
            return;
        }

        if (packet.HostId == Deps.NetworkProvider.HostId)
        {
            RouterLog(m_name + ".HandleNetPacket: remote client packet filtered because it is from my HostId");
            return;
        }

        if (!Acceptable(packet))
        {
            return;
        }

        RouterLog(m_name + ".HandleNetPacket: remote client packet processed");
        if (Params.Instance.MessageRoutingLogLevel == Params.LogLevel.Verbose)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}: Received input for frame {1}, last processed {2}, diff {3}", m_name, packet.Frame, buffer.LastFrameProcessed, packet.Frame - buffer.LastFrameProcessed));
        }

        buffer.AddInput(packet.Clone());
    }

    private bool Acceptable(MessageData packet)
    {
        int current = Deps.FrameInfo.CurrentFrame;
        int frame = packet.Frame;
        if (packet.HostId < 0)
        {
            RefusedInputs++;
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}.HandleNetPacket: input for frame {1} carries no host id.  Input dropped.", m_name, frame));
            return false;
        }

        // After a stall the peers are ahead by the ticks this host has still to run: their inputs are not too early.
        long newest = (long)current + PendingTicks() + Params.Instance.InputBufferDepth + Math.Max(0, MaxInputLeadFrames);
        if (frame < 0 || frame > newest)
        {
            RefusedInputs++;
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}.HandleNetPacket: input from host {1} for frame {2} is outside the frames accepted at frame {3} (up to {4}).  Input dropped.", m_name, packet.HostId, frame, current, newest));
            return false;
        }

        // Older than anything the archive can restore: a rollback is impossible, the world has diverged.
        int oldest = current - (Params.Instance.EnableSnapshotMgr ? Math.Max(1, Params.Instance.SnapshotDepth) : 0);
        if (frame < oldest)
        {
            RefusedInputs++;
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}.HandleNetPacket: input from host {1} for frame {2} is older than the oldest frame {3} that can be rolled back to.  Input dropped.", m_name, packet.HostId, frame, oldest));
            NotificationHub.Instance.FireDeferred(new NotificationStateCoherenceError());
            return false;
        }

        return true;
    }

    // The ticks the time accumulated so far (this update's included) will run.
    private int PendingTicks()
    {
        if (Deps.FrameInfo is not FrameControl.FrameController frames)
        {
            return 0;
        }

        float pending = frames.CurrentFrameTime + Math.Max(0f, DTime.DeltaTimeMs);
        return (int)Math.Min(int.MaxValue / 2, pending / frames.FrameTimeMs);
    }
}
