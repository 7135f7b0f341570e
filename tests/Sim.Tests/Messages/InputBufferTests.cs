/*
 * Checks how inputs are stored until their frame runs: one entry per frame in ascending order,
 * with a list of inputs per host inside it. The tests add, merge, take out and remove inputs, and
 * send a buffer through its schema form. Describe turns a buffer into one line of text for
 * comparison, and PoolCount shows how many message envelopes have been given back, which reveals
 * who owns a message after each call.
 */
using Corvid.MessageControl;
using Corvid.MessageControl.InputBuffer;
using Corvid.Proto;
using Corvid.Utility.ObjectPool;
using Google.Protobuf;
using Buffer = Corvid.MessageControl.InputBuffer.InputBuffer;

namespace Sim.Tests.Messages;

public class InputBufferTests : MessagesTestBase
{
    [Fact]
    public void InputsAreFiledByFrameAndHost()
    {
        var buffer = new Buffer();
        buffer.AddInput(Input(5, 1, 50));
        buffer.AddInput(Input(3, 1, 30));
        buffer.AddInput(Input(4, 2, 40));
        buffer.AddInput(Input(4, 1, 41));
        buffer.AddInput(Input(4, 2, 42));

        // Inputs were added as frames 5, 3, 4 and host 2 before host 1, yet frames and hosts come
        // out sorted. Only the inputs of one host keep their order of arrival, and Count counts
        // inputs, not hosts.
        Assert.Equal([3, 4, 5], buffer.Entries.Select(e => e.Frame));
        InputBufferEntry four = buffer.Entries.ElementAt(1);
        Assert.Equal([1, 2], four.Inputs.Keys);
        Assert.Equal([40, 42], four.Inputs[2].Select(Payload));
        Assert.Equal(3, four.Count);

        four.AddInput(Input(9, 1, 90));
        Assert.Equal("error:InputBufferEntry: Attempt to add input with mismatched frame.  Input frame is 9, entry frame is 4.  Add operation ignored.", Assert.Single(Errors()));
    }

    [Fact]
    public void MergingStoresAPayloadOncePerHostAndFreesWhatItDoesNotKeep()
    {
        var entry = new InputBufferEntry(Input(6, 1, 7));
        Assert.False(entry.MergeInput(Input(6, 1, 7)));
        Assert.True(entry.MergeInput(Input(6, 2, 7)));
        Assert.Equal(2, entry.Count);

        var buffer = new Buffer();
        buffer.MergeInputs(entry);
        var incoming = new InputBufferEntry(Input(6, 1, 7));
        incoming.AddInput(Input(6, 3, 8));
        buffer.MergeInputs(incoming);

        InputBufferEntry stored = Assert.Single(buffer.Entries);
        // The first merge stores the entry object itself, so the caller no longer owns it. The
        // second one moves inputs over and leaves the incoming entry empty.
        Assert.Same(entry, stored);
        Assert.Equal([1, 2, 3], stored.Inputs.Keys);
        Assert.Equal(0, incoming.Count);
        // The pooled envelope is the incoming duplicate from host 1; host 3's was moved into the
        // stored entry and is still in use.
        Assert.Equal(1, PoolCount());
    }

    [Fact]
    public void OldInputsMoveOutIntoAReusedScratchList()
    {
        Buffer buffer = WithFrames(8, 9, 10, 12);

        LinkedList<InputBufferEntry> old = buffer.GetOldInputs(10)!;

        // The bound is exclusive: frame 10 stays in the buffer.
        Assert.Equal([8, 9], old.Select(e => e.Frame));
        Assert.Equal([10, 12], buffer.Entries.Select(e => e.Frame));
        // A call that finds nothing returns null and must not clear the list handed out before,
        // which the next line checks.
        Assert.Null(buffer.GetOldInputs(10));
        Assert.Equal([8, 9], old.Select(e => e.Frame));
    }

    [Fact]
    public void CurrentInputsAreTakenOutAndRemovalsFreeTheirEnvelopes()
    {
        Buffer buffer = WithFrames(8, 9, 10, 12);

        Assert.Equal(12, buffer.GetCurrentInputs(12)!.Frame);
        Assert.Null(buffer.GetCurrentInputs(11));
        // The last frame asked for is remembered, even though it is lower than the one before and
        // had no inputs.
        Assert.Equal(11, buffer.LastFrameProcessed);

        buffer.RemoveInputsBefore(9);
        // Despite its name the call takes the given frame too: 8 and 9 are both gone.
        Assert.Equal([10], buffer.Entries.Select(e => e.Frame));
        buffer.RemoveInputs(10);
        Assert.Equal(0, buffer.Count);
        // Frames 8, 9 and 10 were removed and their envelopes freed. The entry of frame 12 was
        // handed to the caller, so its envelope is not in the pool.
        Assert.Equal(3, PoolCount());
    }

    [Fact]
    public void TheSchemaFormRestoresFramesHostsAndPayloads()
    {
        Buffer buffer = WithFrames(3, 5);
        buffer.AddInput(Input(5, 2, 99));

        var restored = new Buffer(ProtoInputBuffer.Parser.ParseFrom(buffer.GetProto().ToByteArray()));

        Assert.Equal(Describe(buffer), Describe(restored));
        Assert.Equal("3:1=3 | 5:1=5,2=99", Describe(restored));
    }

    /// <summary>
    /// The form lists frame 4 twice and out of order, names host 1 twice in one entry and gives
    /// host 3 bytes that cannot be read. The entries are merged and sorted, the repeated value 1 is
    /// stored once, the new value 2 is kept, and host 3 is left out with an error.
    /// </summary>
    [Fact]
    public void ABadSchemaFormStillGivesOneAscendingEntryPerFrame()
    {
        byte[] input = Input(4, 1, 1).Serialize()!;
        byte[] second = Input(4, 1, 2).Serialize()!;
        var proto = new ProtoInputBuffer();
        proto.Inputs.Add(Entry(4, (1, input)));
        proto.Inputs.Add(Entry(2, (1, Input(2, 1, 5).Serialize()!)));
        proto.Inputs.Add(Entry(4, (1, input), (1, second), (3, [0xCD, 0x83])));

        var buffer = new Buffer(proto);

        Assert.Equal("2:1=5 | 4:1=1,1=2", Describe(buffer));
        Assert.Single(Errors(), e => e.Contains("Unreadable input from host 3 in frame 4", StringComparison.Ordinal));
        Assert.Contains(Sink.Lines, l => l.StartsWith("warn:InputBufferEntry: Host 1 is listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void LogInputsListsHostsPerFrame()
    {
        Buffer buffer = WithFrames(8, 9);
        buffer.AddInput(Input(8, 4, 1));

        Buffer.LogInputs(buffer.GetOldInputs(10));

        Assert.Equal(["log:Frame: 8", "log:    1 input(s) from HostId 1", "log:    1 input(s) from HostId 4", "log:Frame: 9", "log:    1 input(s) from HostId 1"], Sink.Lines);
    }

    private static MessageData Input(int frame, int host, int value)
    {
        MessageData message = MessageData.CreatePooled(TestObject.Make(value), MessageType.Input, -1, null);
        message.Frame = frame;
        message.HostId = host;
        return message;
    }

    private static int Payload(MessageData message) => BitConverter.ToInt32(message.Data!.WrittenSpan);

    /// <summary>
    /// Gives each frame one input from host 1 whose value is the frame number.
    /// </summary>
    private static Buffer WithFrames(params int[] frames)
    {
        var buffer = new Buffer();
        foreach (int frame in frames)
        {
            buffer.AddInput(Input(frame, 1, frame));
        }

        return buffer;
    }

    /// <summary>
    /// Each pair gets a list of its own, even for a repeated host, which is how a test can list a
    /// host twice.
    /// </summary>
    private static ProtoInputBufferEntry Entry(int frame, params (int Host, byte[] Bytes)[] inputs)
    {
        var entry = new ProtoInputBufferEntry { Frame = frame };
        foreach ((int host, byte[] bytes) in inputs)
        {
            var list = new ProtoInputList { HostId = host };
            list.Inputs.Add(ByteString.CopyFrom(bytes));
            entry.Inputs.Add(list);
        }

        return entry;
    }

    /// <summary>
    /// Frames are split by bars and inputs written as host=value, so "5:1=5,2=99" is frame 5 with
    /// one input each from hosts 1 and 2.
    /// </summary>
    private static string Describe(Buffer buffer) =>
        string.Join(" | ", buffer.Entries.Select(e => e.Frame + ":" + string.Join(",", e.Inputs.SelectMany(h => h.Value.Select(m => h.Key + "=" + Payload(m))))));

    /// <summary>
    /// Counts the envelopes lying unused in the shared pool; creating a pooled message can take one
    /// out again.
    /// </summary>
    private static int PoolCount() => ((ObjectPool<MessageData>)ObjectPoolMgr.Instance.GetMessageDataPool()).Count;
}
