using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl.InputBuffer;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;

namespace Corvid.MessageControl;

/// <summary>
/// Lockstep: every client simulates the whole world from the same inputs. A local input applies a fixed number of
/// ticks ahead (<see cref="Params.InputBufferDepth"/>), is sent and buffered; a frame's inputs are fed in host-id
/// order; results are computed locally and never sent. An input that turns up for a frame already simulated
/// rolls the world back to that frame's archived state and re-runs the frames up to the present.
/// </summary>
public class RouterLockstep_Base : RouterBase
{
    private const int BannerWidth = 75;

    private readonly HashSet<MessageData> m_lateInputs = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<InputBufferEntry> m_emptyInputs = new();
    private InputBuffer.InputBuffer m_inputBuffer = new();

    public RouterLockstep_Base(DependencyPack deps)
        : this(deps, "RouterLockstep_Base")
    {
    }

    protected RouterLockstep_Base(DependencyPack deps, string name)
        : base(deps)
    {
        m_name = name;
    }

    /// <summary>Sees every input as it is fed, and each tick; the recorder's hook.</summary>
    public IRouterMessageObserver? MessageObserver { get; set; }

    /// <summary>True from a super pause on: the host keeps the world as it stands for inspection.</summary>
    public bool Halted { get; private set; }

    /// <summary>Number of rollbacks performed (forced ones included).</summary>
    public int RollbackCount { get; private set; }

    /// <summary>Prefix of this router's log lines.</summary>
    protected string m_name { get; }

    public override InputBuffer.InputBuffer GetInputs() => m_inputBuffer;

    public override void Shutdown()
    {
        base.Shutdown();
        FreeEntries(m_inputBuffer.GetOldInputs(int.MaxValue));
        m_inputBuffer.LastFrameProcessed = -1;
        MessageObserver = null;
    }

    public override void LoadInputs(InputBuffer.InputBuffer inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (ReferenceEquals(inputs, m_inputBuffer))
        {
            return;
        }

        if (m_inputBuffer.Count > 0)
        {
            DLog.LogError("RouterLockstep.LoadInputs: replacing input buffer that is not empty.  Input information will be lost.");
            FreeEntries(m_inputBuffer.GetOldInputs(int.MaxValue));
        }

        m_inputBuffer = inputs;
    }

    public override void MergeInputs(InputBuffer.InputBuffer inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (ReferenceEquals(inputs, m_inputBuffer) || inputs.GetOldInputs(int.MaxValue) is not { } entries)
        {
            return;
        }

        // The scratch list of the other buffer is refilled by its next call; empty it while walking.
        while (entries.First is { } first)
        {
            entries.RemoveFirst();
            m_inputBuffer.MergeInputs(first.Value);
        }
    }

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.ProcessInputMessage: message posted to network ({1} handlers registered).", m_name, Count(m_inputResponseHandler)));
        }

        // The buffered copy is taken before sending, so it holds the plaintext whatever the link does to the
        // envelope, and it carries this client's host id like the copies the other clients receive.
        message.HostId = Deps.NetworkProvider.HostId;
        MessageData copy = message.Clone();
        Deps.NetworkProvider.SendPacket(message, linkType);
        m_inputBuffer.AddInput(copy);
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
    }

    public override void FrameUpdate()
    {
        MessageObserver?.FixedUpdate();
        if (Halted)
        {
            return;
        }

        InputBufferEntry? entry = m_inputBuffer.GetCurrentInputs(Deps.FrameInfo.CurrentFrame);
        if (entry is null)
        {
            return;
        }

        Deps.ObjectDataProvider.SetInputs(entry);
        FeedEntry(entry, record: true);
    }

    public override void ProcessInputRollback(IFrameRollbackControl? frameRollbackControl)
    {
        if (frameRollbackControl is null || Halted)
        {
            return;
        }

        int currentFrame = Deps.FrameInfo.CurrentFrame;
        Profiler.Instance.Start("RollbackSetup");
        LinkedList<InputBufferEntry>? old = m_inputBuffer.GetOldInputs(currentFrame);
        int rollbackFrame;
        if (old is { Count: > 0 })
        {
            rollbackFrame = old.First!.Value.Frame;
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Got old inputs from frame {0}.  Last frame processed: {1}", rollbackFrame, m_inputBuffer.LastFrameProcessed));
            InputBuffer.InputBuffer.LogInputs(old);
        }
        else if (Params.Instance.EnableForceRollback && Params.Instance.ForceRollbackFrames > 0)
        {
            m_emptyInputs.Clear();
            old = m_emptyInputs;
            rollbackFrame = currentFrame - Params.Instance.ForceRollbackFrames;
            if (DLog.HasSinks)
            {
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "Forcing rollback to frame {0} for debug.", rollbackFrame));
            }
        }
        else
        {
            Profiler.Instance.Stop("RollbackSetup");
            return;
        }

        Profiler.Instance.Stop("RollbackSetup");
        RaiseStartRollback();
        try
        {
            Profiler.Instance.Start("GetRollbackData");
            RollbackData? rollbackData = Deps.SnapshotDataProvider.GetRollbackData(rollbackFrame);
            Profiler.Instance.Stop("GetRollbackData");
            if (rollbackData is not null)
            {
                RollbackCount++;
                Profiler.Instance.Start("RemoveSnapshots");
                Deps.SnapshotDataProvider.RemoveSnapshots(rollbackFrame);
                Profiler.Instance.Stop("RemoveSnapshots");
                Profiler.Instance.Start("Rollback");
                Rollback(rollbackData);
                Profiler.Instance.Stop("Rollback");
                Profiler.Instance.Start("Rollforward");
                RaiseRollForward();
                RollForward(currentFrame, frameRollbackControl, rollbackFrame, rollbackData, old);
                Profiler.Instance.Stop("Rollforward");
            }
            else
            {
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}.FrameUpdate: Unable to get rollback data for frame {1}.  Rollback not possible.", m_name, rollbackFrame));
                NotificationHub.Instance.FireDeferred(new NotificationStateCoherenceError());

                // The late inputs cannot be applied any more; nothing else holds them.
                FreeEntries(old);
            }
        }
        finally
        {
            RaiseCompleteRollback();
        }
    }

    /// <summary>Puts the world back as it was when the rollback frame began.</summary>
    public void Rollback(RollbackData rollbackData)
    {
        ArgumentNullException.ThrowIfNull(rollbackData);
        if (rollbackData.IsEmpty || m_resultRollbackHandler is not { } relay)
        {
            return;
        }

        foreach (ObjectBase obj in rollbackData.ObjectsDeleted)
        {
            relay(MessageType.CreateObject, obj);
        }

        foreach (ObjectBase obj in rollbackData.ObjectsModified)
        {
            relay(MessageType.UpdateObject, obj);
        }

        foreach (ObjectBase obj in rollbackData.ObjectsCreated)
        {
            relay(MessageType.DestroyObject, obj);
        }

        foreach (ObjectBase obj in rollbackData.ObjectIdsToReclaim)
        {
            relay(MessageType.ReclaimObjectId, obj);
        }

        Deps.SnapshotDataProvider.ReleaseRollbackData(rollbackData);
    }

    /// <summary>
    /// Re-runs the ticks from <paramref name="startFrame"/> to <paramref name="endFrame"/> - 1 with the archived
    /// inputs and the late ones merged in; the frame counter ends at <paramref name="endFrame"/> in every case.
    /// </summary>
    public void RollForward(int endFrame, IFrameRollbackControl frameRollbackControl, int startFrame, RollbackData rollbackData, LinkedList<InputBufferEntry>? oldInputs)
    {
        ArgumentNullException.ThrowIfNull(frameRollbackControl);
        ArgumentNullException.ThrowIfNull(rollbackData);
        DLog.Log("Collecting inputs for roll forward.");
        m_lateInputs.Clear();
        LinkedList<InputBufferEntry> inputs = rollbackData.Inputs;
        if (oldInputs is not null)
        {
            foreach (InputBufferEntry entry in oldInputs)
            {
                foreach (List<MessageData> list in entry.Inputs.Values)
                {
                    m_lateInputs.UnionWith(list);
                }
            }

            if (inputs.Count > 0)
            {
                while (oldInputs.First is { } first)
                {
                    oldInputs.RemoveFirst();
                    AddToRollbackInputs(inputs, first.Value);
                }
            }
            else
            {
                while (oldInputs.First is { } first)
                {
                    oldInputs.RemoveFirst();
                    inputs.AddLast(first);
                }
            }
        }

        if (DLog.HasSinks)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Starting roll forward from frame {0} to frame {1}.", startFrame, endFrame - 1));
        }

        MoveFrameTo(frameRollbackControl, startFrame);
        for (int frame = startFrame; frame < endFrame; frame++)
        {
            // An entry older than the frame being re-run cannot be applied any more (it lies before the archive's
            // reach); it is dropped and the rest of the frames still run, so the counter ends where it started.
            while (inputs.First is { } stale && stale.Value.Frame < frame)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}.RollForward: inputs have data for frame {1} which is older than the current roll forward frame {2}.  Rollback aborted, this is likely an unrecoverable error.", m_name, stale.Value.Frame, frame));
                inputs.RemoveFirst();
                ForgetLate(stale.Value);
                stale.Value.Free();
                NotificationHub.Instance.FireDeferred(new NotificationStateCoherenceError());
            }

            if (inputs.First is { } current && current.Value.Frame == frame)
            {
                InputBufferEntry entry = rollbackData.TakeFirstInput();
                Deps.ObjectDataProvider.SetInputs(entry);
                if (ShouldLog)
                {
                    RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.RollForward: Processing {1} input(s) for frame {2}", m_name, entry.GetCount(), frame));
                }

                FeedEntry(entry, record: false);
            }

            if (ShouldLog)
            {
                RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.RollForward: Calling FixedUpdate for frame {1}", m_name, frame));
            }

            int before = Deps.FrameInfo.CurrentFrame;
            frameRollbackControl.RequestFixedUpdate();
            if (Deps.FrameInfo.CurrentFrame != before + 1)
            {
                // The tick did not run (the controller stopped) or moved the counter; the re-run cannot go on.
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}.RollForward: the tick of frame {1} did not advance the frame counter.  Roll forward stopped.", m_name, frame));
                break;
            }
        }

        if (Deps.FrameInfo.CurrentFrame != endFrame)
        {
            MoveFrameTo(frameRollbackControl, endFrame);
        }

        if (inputs.Count > 0)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}.RollForward: Inputs remain after rolling forward all frames.  This is an error.", m_name));

            // Entries of frames still to come go back to the buffer and are fed at their frame.
            while (inputs.First is { } left)
            {
                inputs.RemoveFirst();
                ForgetLate(left.Value);
                if (left.Value.Frame >= endFrame)
                {
                    m_inputBuffer.MergeInputs(left.Value);
                }
                else
                {
                    left.Value.Free();
                }
            }
        }

        m_lateInputs.Clear();
    }

    /// <summary>Merges a late entry into the archived inputs, kept in ascending frame order.</summary>
    public void AddToRollbackInputs(LinkedList<InputBufferEntry> rollbackInputs, InputBufferEntry entry)
    {
        ArgumentNullException.ThrowIfNull(rollbackInputs);
        ArgumentNullException.ThrowIfNull(entry);
        if (rollbackInputs.First is null)
        {
            rollbackInputs.AddFirst(entry);
            if (ShouldLog)
            {
                RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.AddRollbackInputs: Added InputBufferEntry for frame {1} to empty rollback inputs.", m_name, entry.Frame));
            }

            return;
        }

        for (LinkedListNode<InputBufferEntry>? node = rollbackInputs.First; node is not null; node = node.Next)
        {
            if (node.Value.Frame > entry.Frame)
            {
                rollbackInputs.AddBefore(node, entry);
                if (ShouldLog)
                {
                    RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.AddRollbackInputs: Added InputBufferEntry for frame {1} before rollback inputs for frame {2}", m_name, entry.Frame, node.Value.Frame));
                }

                return;
            }

            if (node.Value.Frame == entry.Frame)
            {
                // The archived entry takes the envelopes over; the emptied late entry holds nothing any more.
                node.Value.AddInputs(entry);
                entry.Inputs.Clear();
                if (ShouldLog)
                {
                    RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.AddRollbackInputs: Added InputBufferEntry for frame {1} to existing rollback inputs entry.", m_name, entry.Frame));
                }

                return;
            }
        }

        int last = rollbackInputs.Last!.Value.Frame;
        rollbackInputs.AddLast(entry);
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.AddRollbackInputs: Added InputBufferEntry for frame {1} after rollback inputs for frame {2} at the end of the list.", m_name, entry.Frame, last));
        }
    }

    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.IsResultType)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}.ProcessResultMessage: Attempt to post message of invalid result type {1}.  Message dropped.", m_name, message.MsgType));
            return;
        }

        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "{0}.ProcessResultMessage: message posted to result handlers ({1} handlers registered).", m_name, Count(m_resultResponseHandler)));
        }

        message.ObjectId = m_resultResponseHandler?.Invoke(message, false) ?? ObjectId.NullObjectId;
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
        RouterLog("RouterLockStep_Base.ProcessResultMessageLocal:");
        DLog.LogError("RouterLockstepBase: Call to ProcessResultMessageLocal not allowed in this routing mode.  Message dropped.");
    }

    public override void SuperPause(IFrameInfo frameInfo, IFrameRollbackControl frameRollbackControl, Snapshot? failSnapshot, int hostId)
    {
        ArgumentNullException.ThrowIfNull(frameInfo);
        ArgumentNullException.ThrowIfNull(frameRollbackControl);
        if (failSnapshot is null)
        {
            return;
        }

        int failFrame = failSnapshot.Frame;
        switch (Params.Instance.SuperPauseMode)
        {
            case Params.SuperPauseModeEnum.Rerun:
                RaiseStartRollback();
                try
                {
                    RollbackData? rollbackData = Deps.SnapshotDataProvider.GetRollbackData(failFrame - 1);
                    if (rollbackData is not null)
                    {
                        DLog.Log(string.Format(CultureInfo.InvariantCulture, "SuperPause initiated for frame {0}.  Simulation will be rolled back to {1}.", failFrame, failFrame - 1));
                        Deps.SnapshotDataProvider.RemoveSnapshots(failFrame - 1);
                        Rollback(rollbackData);
                        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Starting SuperPause roll forward from frame {0}.  Fail frame is frame {1}.", failFrame - 1, failFrame));
                        RaiseRollForward();
                        m_emptyInputs.Clear();
                        RollForward(frameInfo.CurrentFrame, frameRollbackControl, failFrame - 1, rollbackData, m_emptyInputs);
                    }
                }
                finally
                {
                    RaiseCompleteRollback();
                }

                Halt(frameRollbackControl);
                break;
            case Params.SuperPauseModeEnum.DumpData:
                DumpFrames(failFrame, hostId);
                Halt(frameRollbackControl);
                break;
        }
    }

    // The world stays as it is for inspection: no more ticks, while the host's updates (and the links) go on.
    private void Halt(IFrameRollbackControl control)
    {
        Halted = true;
        if (control is FrameControl.FrameController controller)
        {
            controller.Running = false;
        }

        DLog.Log(m_name + ": simulation halted after the super pause.");
    }

    // The rollback runs inside a tick of the frame controller's loop, which still has to consume that tick's
    // time; clearing the accumulated time here would make the client lose a tick per rollback and fall behind
    // its peers, whose inputs would then arrive late in turn.
    private static void MoveFrameTo(IFrameRollbackControl control, int frame)
    {
        if (control is FrameControl.FrameController controller)
        {
            controller.CurrentFrame = frame;
        }
        else
        {
            control.ResetFrameTo(frame, 0);
        }
    }

    /// <summary>Feeds a frame's inputs to the host, hosts ascending and each host's in arrival order.</summary>
    private void FeedEntry(InputBufferEntry entry, bool record)
    {
        IList<List<MessageData>> hosts = entry.Inputs.Values;
        for (int h = 0; h < hosts.Count; h++)
        {
            List<MessageData> list = hosts[h];
            for (int i = 0; i < list.Count; i++)
            {
                MessageData input = list[i];
                if (record || m_lateInputs.Remove(input))
                {
                    MessageObserver?.RecordMessage(input);
                }

                m_inputResponseHandler?.Invoke(input);
            }
        }
    }

    private void ForgetLate(InputBufferEntry entry)
    {
        if (m_lateInputs.Count == 0)
        {
            return;
        }

        foreach (List<MessageData> list in entry.Inputs.Values)
        {
            foreach (MessageData input in list)
            {
                m_lateInputs.Remove(input);
            }
        }
    }

    private static void FreeEntries(LinkedList<InputBufferEntry>? entries)
    {
        if (entries is null)
        {
            return;
        }

        while (entries.First is { } first)
        {
            entries.RemoveFirst();
            first.Value.Free();
        }
    }

    private void DumpFrames(int failFrame, int hostId)
    {
        string open = new('>', BannerWidth);
        string close = new('<', BannerWidth);
        for (int i = failFrame - 1; i <= failFrame + 2; i++)
        {
            string fail = i == failFrame ? " **** FAIL FRAME ****" : string.Empty;
            DLog.Log(open);
            DLog.Log(string.Format(CultureInfo.InvariantCulture, ">> Server Snapshot for frame {0} {1}", i, fail));
            DLog.Log(open);
            DLog.Log(string.Empty);
            DumpSnapshot(Deps.SnapshotDataProvider.GetSnapshot(i));
            DLog.Log(string.Empty);
            DLog.Log(close);
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "<< Client Snapshot for frame {0} {1}", i, fail));
            DLog.Log(close);
            DLog.Log(string.Empty);
            DumpSnapshot(Deps.SnapshotDataProvider.GetClientSnapshot(hostId, i));
            DLog.Log(string.Empty);
        }
    }

    private void DumpSnapshot(Snapshot? snapshot)
    {
        if (snapshot is null)
        {
            DLog.Log("No snapshot found.");
            return;
        }

        DLog.Log(snapshot.ToString() ?? string.Empty);
        DLog.Log(string.Empty);
        DLog.Log("Objects:");
        DLog.Log(string.Empty);
        var writer = new ByteBufferWriter<byte>(256);
        foreach (SnapshotEntry entry in snapshot.Objects)
        {
            ObjectBase? obj = SnapshotUtils.Rebuild(Deps.ObjectDataProvider, entry, writer);
            DLog.Log(obj is null ? string.Empty : MessageUtils.PrintObject(obj));
            DLog.Log(string.Empty);
        }
    }
}
