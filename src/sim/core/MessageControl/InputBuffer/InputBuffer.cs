using Corvid.Proto;

namespace Corvid.MessageControl.InputBuffer;

/// <summary>
/// Pending inputs by frame, strictly ascending with one entry per frame. Inputs arrive mostly for the newest
/// frames, so placement walks from the back. Host thread only.
/// </summary>
public class InputBuffer
{
    private readonly LinkedList<InputBufferEntry> m_inputs = new();
    private readonly LinkedList<InputBufferEntry> m_oldInputs = new();

    public InputBuffer()
    {
    }

    /// <summary>
    /// Rebuilds a buffer from its schema form. Entries are placed and merged like <see cref="MergeInputs"/>, so
    /// a peer's list that is out of order or repeats a frame still gives one ascending entry per frame.
    /// </summary>
    public InputBuffer(ProtoInputBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        foreach (ProtoInputBufferEntry entry in buffer.Inputs)
        {
            MergeInputs(new InputBufferEntry(entry));
        }
    }

    /// <summary>Number of pending frames.</summary>
    public int Count => m_inputs.Count;

    /// <summary>The frame last asked for by <see cref="GetCurrentInputs"/>.</summary>
    public int LastFrameProcessed { get; set; } = -1;

    /// <summary>The pending entries, oldest frame first.</summary>
    public IEnumerable<InputBufferEntry> Entries => m_inputs;

    public static void LogInputs(LinkedList<InputBufferEntry>? inputs)
    {
        if (inputs is null)
        {
            return;
        }

        foreach (InputBufferEntry entry in inputs)
        {
            DLog.Log($"Frame: {entry.Frame}");
            foreach (KeyValuePair<int, List<MessageData>> host in entry.Inputs)
            {
                DLog.Log($"    {host.Value.Count} input(s) from HostId {host.Key}");
            }
        }
    }

    /// <summary>Files the input under its frame; the buffer owns it from now on.</summary>
    public void AddInput(MessageData input)
    {
        ArgumentNullException.ThrowIfNull(input);
        LinkedListNode<InputBufferEntry>? node = m_inputs.Last;
        while (node is not null)
        {
            if (node.Value.Frame < input.Frame)
            {
                m_inputs.AddAfter(node, new InputBufferEntry(input));
                return;
            }

            if (node.Value.Frame == input.Frame)
            {
                node.Value.AddInput(input);
                return;
            }

            node = node.Previous;
        }

        m_inputs.AddFirst(new InputBufferEntry(input));
    }

    /// <summary>
    /// Files a whole entry: merged into the entry of the same frame (duplicates go back to the pool), or
    /// inserted at its place.
    /// </summary>
    public void MergeInputs(InputBufferEntry inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        LinkedListNode<InputBufferEntry>? node = m_inputs.Last;
        while (node is not null)
        {
            if (node.Value.Frame < inputs.Frame)
            {
                m_inputs.AddAfter(node, inputs);
                return;
            }

            if (node.Value.Frame == inputs.Frame)
            {
                node.Value.MergeInputs(inputs);
                return;
            }

            node = node.Previous;
        }

        m_inputs.AddFirst(inputs);
    }

    /// <summary>Removes and frees the entry of exactly that frame.</summary>
    public void RemoveInputs(int frame)
    {
        for (LinkedListNode<InputBufferEntry>? node = m_inputs.First; node is not null; node = node.Next)
        {
            if (node.Value.Frame == frame)
            {
                m_inputs.Remove(node);
                node.Value.Free();
                return;
            }
        }
    }

    /// <summary>Removes and frees every entry up to and including that frame.</summary>
    public void RemoveInputsBefore(int frame)
    {
        while (m_inputs.First is { } first && first.Value.Frame <= frame)
        {
            m_inputs.RemoveFirst();
            first.Value.Free();
        }
    }

    /// <summary>
    /// Moves the entries of frames before <paramref name="currentFrame"/> out into the scratch list and returns
    /// it (valid until the next call that refills it), or none when there are none.
    /// </summary>
    public LinkedList<InputBufferEntry>? GetOldInputs(int currentFrame)
    {
        if (m_inputs.First is null || m_inputs.First.Value.Frame >= currentFrame)
        {
            return null;
        }

        m_oldInputs.Clear();
        while (m_inputs.First is { } first && first.Value.Frame < currentFrame)
        {
            m_inputs.RemoveFirst();
            m_oldInputs.AddLast(first);
        }

        return m_oldInputs;
    }

    /// <summary>Takes out the entry of that frame (none when there is none) and remembers the frame as processed.</summary>
    public InputBufferEntry? GetCurrentInputs(int currentFrame)
    {
        LastFrameProcessed = currentFrame;
        for (LinkedListNode<InputBufferEntry>? node = m_inputs.First; node is not null; node = node.Next)
        {
            if (node.Value.Frame == currentFrame)
            {
                m_inputs.Remove(node);
                return node.Value;
            }
        }

        return null;
    }

    public ProtoInputBuffer GetProto()
    {
        var proto = new ProtoInputBuffer();
        foreach (InputBufferEntry entry in m_inputs)
        {
            proto.Inputs.Add(entry.GetProto());
        }

        return proto;
    }
}
