using Corvid.Proto;
using Google.Protobuf;

namespace Corvid.MessageControl.InputBuffer;

/// <summary>The inputs of one frame, per host id in ascending order, each host's in arrival order.</summary>
/// <remarks>The entry owns the envelopes it holds; callers hand in clones.</remarks>
public class InputBufferEntry
{
    public InputBufferEntry(int frame)
    {
        Frame = frame;
    }

    public InputBufferEntry(MessageData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Frame = data.Frame;
        AddInput(data);
    }

    /// <summary>
    /// Rebuilds an entry from its schema form. Envelopes that cannot be read are logged and skipped; a host id
    /// listed twice has its inputs appended to its one list, so nothing the peer sent is lost.
    /// </summary>
    public InputBufferEntry(ProtoInputBufferEntry buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Frame = buffer.Frame;
        foreach (ProtoInputList list in buffer.Inputs)
        {
            if (!Inputs.TryGetValue(list.HostId, out List<MessageData>? inputs))
            {
                inputs = [];
                Inputs.Add(list.HostId, inputs);
            }
            else
            {
                DLog.LogWarning($"InputBufferEntry: Host {list.HostId} is listed twice in the inputs of frame {Frame}.  Its inputs are joined.");
            }

            foreach (ByteString bytes in list.Inputs)
            {
                MessageData? input = MessageData.CreateFromByteString(bytes);
                if (input is null)
                {
                    DLog.LogError($"InputBufferEntry: Unreadable input from host {list.HostId} in frame {Frame}.  Input skipped.");
                    continue;
                }

                inputs.Add(input);
            }
        }
    }

    public int Frame { get; set; } = -1;

    public SortedList<int, List<MessageData>> Inputs { get; } = [];

    public int Count => GetCount();

    public int GetCount()
    {
        int count = 0;
        IList<List<MessageData>> lists = Inputs.Values;
        for (int i = 0; i < lists.Count; i++)
        {
            count += lists[i].Count;
        }

        return count;
    }

    public void AddInput(MessageData input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Frame != Frame)
        {
            DLog.LogError($"InputBufferEntry: Attempt to add input with mismatched frame.  Input frame is {input.Frame}, entry frame is {Frame}.  Add operation ignored.");
            return;
        }

        HostList(input.HostId).Add(input);
    }

    /// <summary>Adds every envelope of the other entry, duplicates included.</summary>
    public void AddInputs(InputBufferEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Frame != Frame)
        {
            DLog.LogError($"InputBufferEntry: Attempt to add inputs with mismatched frame.  Input frame is {entry.Frame}, entry frame is {Frame}.  Add operation ignored.");
            return;
        }

        foreach (List<MessageData> list in entry.Inputs.Values)
        {
            foreach (MessageData input in list)
            {
                AddInput(input);
            }
        }
    }

    /// <summary>
    /// Adds the input unless this host already has one with the same payload; returns whether it was stored. An
    /// input not stored stays the caller's.
    /// </summary>
    public bool MergeInput(MessageData input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Frame != Frame)
        {
            DLog.LogError($"InputBufferEntry: Attempt to merge input with mismatched frame.  Input frame is {input.Frame}, entry frame is {Frame}.  Merge operation ignored.");
            return false;
        }

        List<MessageData> list = HostList(input.HostId);
        foreach (MessageData held in list)
        {
            if (held.CompareData(input))
            {
                return false;
            }
        }

        list.Add(input);
        return true;
    }

    /// <summary>
    /// Merges every envelope of the other entry, whose envelopes pass to this one: those not stored (duplicates)
    /// go back to the pool and the other entry is left empty.
    /// </summary>
    public void MergeInputs(InputBufferEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Frame != Frame)
        {
            DLog.LogError($"InputBufferEntry: Attempt to merge inputs with mismatched frame.  Input frame is {entry.Frame}, entry frame is {Frame}.  Merge operation ignored.");
            return;
        }

        if (ReferenceEquals(entry, this))
        {
            return;
        }

        foreach (List<MessageData> list in entry.Inputs.Values)
        {
            foreach (MessageData input in list)
            {
                if (!MergeInput(input))
                {
                    input.Free();
                }
            }

            list.Clear();
        }

        entry.Inputs.Clear();
    }

    /// <summary>The schema form; each envelope in its wire form, hosts ascending.</summary>
    public ProtoInputBufferEntry GetProto()
    {
        var proto = new ProtoInputBufferEntry { Frame = Frame };
        foreach (KeyValuePair<int, List<MessageData>> host in Inputs)
        {
            var list = new ProtoInputList { HostId = host.Key };
            foreach (MessageData input in host.Value)
            {
                byte[]? bytes = input.Serialize();
                if (bytes is null)
                {
                    DLog.LogError($"InputBufferEntry.GetProto: Unable to serialize input from host {host.Key} in frame {Frame}.  Input left out.");
                    continue;
                }

                list.Inputs.Add(ByteString.CopyFrom(bytes));
            }

            proto.Inputs.Add(list);
        }

        return proto;
    }

    /// <summary>Returns every envelope to the pool and empties the entry.</summary>
    public void Free()
    {
        foreach (List<MessageData> list in Inputs.Values)
        {
            foreach (MessageData input in list)
            {
                input.Free();
            }

            list.Clear();
        }

        Inputs.Clear();
    }

    private List<MessageData> HostList(int hostId)
    {
        if (!Inputs.TryGetValue(hostId, out List<MessageData>? list))
        {
            list = [];
            Inputs.Add(hostId, list);
        }

        return list;
    }
}
