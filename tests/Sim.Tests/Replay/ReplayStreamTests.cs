/*
 * Drives replay recorders, stream serialisation and fragment reassembly with messages the tests
 * build themselves. A recorder takes its frame counter and object store from the pack built by
 * Deps, must be started before it keeps anything, and exposes what it kept as a ReplayStream.
 * Input puts a number into a message body and Values decodes that number from the stored bytes, so
 * most recorder checks compare plain integers. The wrapper tests compress or cut a stream, feed
 * the pieces to a second wrapper in awkward orders, and compare the result with the source.
 */
using Corvid.Core;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Replay;
using Corvid.Replay.StreamRecorders;
using Corvid.Utility.Snapshot;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>Recorders, stream forms and the wrapper that cuts a compressed stream into fragments.</summary>
public sealed class ReplayStreamTests : CoreTestBase
{
    [Fact]
    public void The_input_recorder_files_inputs_by_frame_then_host_late_ones_included_each_once()
    {
        var recorder = new StreamRecorderInput(Deps(out FrameController frames));
        frames.CurrentFrame = 9;
        recorder.Start();
        // The value encodes its own sort key: frame 10, host 2 gives 102. The expected list can
        // therefore be read as frame then host, although the posts arrive unsorted.
        foreach ((int frame, int host) in new[] { (12, 2), (12, 1), (10, 2), (11, 1), (10, 1) })
        {
            Post(recorder, frame, host, value: (frame * 10) + host);
        }

        // A late input of frame 10 after frame 12 was recorded, and the same envelope passed twice.
        MessageData late = Input(10, 2, 103);
        recorder.PostMessage(late);
        // Value 103 shares frame 10 and host 2 with 102, so it must land behind it. The second
        // pass must add nothing, yet 103 itself is kept, which means frame and host alone do not
        // make a duplicate.
        recorder.PostMessage(late);
        late.Free();
        recorder.Stop();
        // A second Stop must leave the stream as it is; adding the inputs again would double the
        // six values below.
        recorder.Stop();

        // The start frame is the controller's frame at Start, 9, and not the lowest recorded
        // frame, 10.
        Assert.Equal(9, recorder.Stream.StartFrame);
        Assert.Equal([101, 102, 103, 111, 121, 122], Values(recorder.Stream));
        Assert.Equal(ReplayStreamType.RstInput, recorder.Type);
    }

    [Fact]
    public void Starting_an_input_recording_again_keeps_its_inputs_once()
    {
        var recorder = new StreamRecorderInput(Deps(out FrameController frames));
        recorder.Start();
        Post(recorder, 3, 1, 1);
        recorder.Stop();
        frames.CurrentFrame = 20;
        recorder.Start();
        Post(recorder, 22, 1, 2);
        recorder.Stop();

        // The second Start moves the start frame to 20 but does not discard the input of frame 3.
        // Value 1 must also appear once, although two Stop calls have passed over it.
        Assert.Equal([1, 2], Values(recorder.Stream));
        Assert.Equal(20, recorder.Stream.StartFrame);
    }

    [Fact]
    public void The_result_recorder_keeps_results_in_arrival_order_with_their_time()
    {
        var recorder = new StreamRecorderResult(Deps(out _));
        // Posted before Start, so its value 9 must be absent from the stream.
        Post(recorder, 1, 1, 9);
        recorder.Start();
        Clock.AdvanceMs(40);
        recorder.PostMessage(Result(MessageType.UpdateObject, 4, 1));
        // An input between two results is skipped by type, which is why value 2 is missing below.
        recorder.PostMessage(Input(5, 1, 2));
        Clock.AdvanceMs(25);
        recorder.PostMessage(Result(MessageType.CreateObject, 6, 3));

        Assert.Equal([1, 3], Values(recorder.Stream));
        // Times add up from Start: 40, then 40 + 25 = 65. The play time equals the last of them.
        Assert.Equal([40.0, 65.0], recorder.Stream.Messages.Select(m => m.Timestamp));
        Assert.Equal(65.0, recorder.Stream.PlayTimeMs);
        var copy = new ReplayStream(recorder.Serialize());
        Assert.Equal((ReplayStreamType.RstResult, 2), (copy.Type, copy.Messages.Count));
    }

    [Fact]
    public void A_wrapped_stream_is_cut_into_fragments_and_put_together_again()
    {
        // The pattern repeats after 256 bytes, and 1000 is no multiple of 256, so the three pieces
        // start with 0, 88 and 176. Pieces joined in the wrong order would fail the comparison.
        byte[] data = Enumerable.Range(0, 2500).Select(i => (byte)(i * 7)).ToArray();
        var wrapper = new ReplayStreamWrapper(5, 0, 10, 300, 9000, data);
        List<byte[]> pieces = wrapper.FragmentData(1000);

        Assert.Equal(3, wrapper.GetNumFrags(1000));
        Assert.Equal([1000, 1000, 500], pieces.Select(p => p.Length));
        var target = new ReplayStreamWrapper();
        target.StartReassembly(wrapper.Header, 3);
        target.ReassembleFragment(2, pieces[2]);
        target.ReassembleFragment(0, pieces[0]);
        target.ReassembleFragment(0, pieces[0]);
        // Three pieces have been passed in but piece 1 is still missing, so a duplicate must not
        // count towards completion.
        Assert.False(target.Valid);
        target.ReassembleFragment(1, pieces[1]);

        Assert.True(target.Valid);
        Assert.Equal(data, target.Data);
        Assert.Contains("log:ReplayInfo: Attempt to add duplicate fragment 0 into replay data.  Fragment ignored.", Sink.Lines);
        Assert.Empty(new ReplayStreamWrapper().FragmentData(1000));
    }

    /// <summary>
    /// 2500 bytes in pieces of 1000 leave 500 for index 2. The first two rows have that length but
    /// an index outside 0 to 2; the others have the right index and are one byte short or long.
    /// </summary>
    [Theory]
    [InlineData(3, 500)]
    [InlineData(-1, 500)]
    [InlineData(2, 499)]
    [InlineData(2, 501)]
    public void A_stray_or_wrongly_sized_fragment_never_yields_valid_data(int lastIndex, int lastLength)
    {
        var wrapper = new ReplayStreamWrapper(1, 0, 1, 1, 1, new byte[2500]);
        var target = new ReplayStreamWrapper();
        target.StartReassembly(wrapper.Header, 3);
        target.ReassembleFragment(0, new byte[1000]);
        target.ReassembleFragment(1, new byte[1000]);
        target.ReassembleFragment(lastIndex, new byte[lastLength]);

        Assert.False(target.Valid);
        Assert.Contains(Sink.Lines, l => l.StartsWith("error:ReplayInfo:", StringComparison.Ordinal) && l.EndsWith("Reassembly abandoned.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stream_travels_compressed_through_the_wrapper()
    {
        var recorder = new StreamRecorderResult(Deps(out _));
        recorder.Start();
        // 300 steps of 30 ms give the 9000 ms expected in the header, and values cycling through 0
        // to 4 leave enough repetition for the compressed size to be smaller.
        for (int i = 0; i < 300; i++)
        {
            Clock.AdvanceMs(30);
            recorder.PostMessage(Result(MessageType.UpdateObject, 4, i % 5));
        }

        ReplayStreamWrapper wrapper = ReplayStreamWrapper.Wrap(recorder.Stream, battleId: 12);
        var target = new ReplayStreamWrapper();
        target.StartReassembly(wrapper.Header, wrapper.GetNumFrags(512));
        List<byte[]> pieces = wrapper.FragmentData(512);
        // Feeding the pieces last to first shows that reassembly places them by index and not by
        // arrival.
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            target.ReassembleFragment(i, pieces[i]);
        }

        ReplayStream? copy = target.Unwrap();
        Assert.True(wrapper.Header.CompressedSize < wrapper.Header.UncompressedSize);
        Assert.Equal((300, 9000.0), (wrapper.Header.MessageCount, wrapper.Header.PlayTimeMs));
        Assert.Equal(recorder.Serialize(), copy!.Serialize());
        // The header is genuine but the three bytes are not its compressed data; Unwrap must
        // answer null instead of throwing.
        Assert.Null(new ReplayStreamWrapper(wrapper.Header, [1, 2, 3]).Unwrap());
    }

    [Fact]
    public void A_slice_of_a_stream_numbers_its_messages_and_stays_inside_it()
    {
        var stream = new ReplayStream { Type = ReplayStreamType.RstResult };
        for (int i = 0; i < 5; i++)
        {
            stream.Messages.Add(new MsgReplayMessage { Timestamp = i });
        }

        // The end index is inclusive and is clipped to the last message: asking for 3 to 999 of
        // five messages gives 3 to 4, two messages.
        ReplayStreamFragment fragment = ReplayStreamFragment.Slice(stream, 3, 999);
        var copy = new ReplayStreamFragment(fragment.Serialize());

        Assert.Equal((3, 4, 2), (copy.StartMessage, copy.EndMessage, copy.Messages.Count));
    }

    internal static MessageData Input(int frame, int host, int value)
    {
        MessageData message = MessageData.CreatePooled(TestObject.Make(value), MessageType.Input, -2, null);
        message.Frame = frame;
        message.HostId = host;
        return message;
    }

    internal static List<int> Values(ReplayStream stream) =>
        [.. stream.Messages.Select(m =>
        {
            MessageData message = MessageData.CreateFromByteString(m.Message)!;
            // The number is read before Free, because the span belongs to the pooled message.
            int value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(message.Data!.WrittenSpan);
            message.Free();
            return value;
        })];

    private static void Post(StreamRecorderBase recorder, int frame, int host, int value)
    {
        MessageData message = Input(frame, host, value);
        recorder.PostMessage(message);
        // Freed straight after posting, so the recorder cannot rely on the caller's reference for
        // what it keeps.
        message.Free();
    }

    private static DependencyPack Deps(out FrameController frames)
    {
        var store = new ObjectMgr();
        store.RegisterObjectType(new TestObject(), Corvid.Network.NetworkType.TCP);
        // The caller gets the same controller that goes into the pack, so setting CurrentFrame on
        // it changes the frame the recorder sees.
        frames = new FrameController(new FakeStatus());
        return new DependencyPack(frames, new FakeStatus(), store, new SnapshotMgr(store), new FakeNetworkProvider());
    }
}
