/*
 * Tests ReplayStore directly, without a network: assembling uploads, refusing broken ones, cutting
 * slices and dropping old streams. Stream builds a recording with predictable messages, and Pieces
 * wraps and cuts it into the ReplayUpload messages that the store takes. One last test sends
 * unreadable payloads to ReplayService, which should answer them with null.
 */
using Corvid.Proto;
using Corvid.Replay;
using DevServer.Game.Replay;
using Google.Protobuf;
using Sim.Tests.Messages;

namespace DevServer.Tests;

/// <summary>The server's replay store: uploads from pieces, their checks, slices and the cap on streams kept.</summary>
public sealed class ReplayStoreTests : MessagesTestBase
{
    [Fact]
    public void An_upload_in_pieces_out_of_order_is_stored_and_served_in_slices()
    {
        var store = new ReplayStore();
        ReplayStream stream = Stream(3000);
        List<ReplayUpload> pieces = Pieces("a", stream, 700);
        Assert.True(pieces.Count > 2);
        ReplayInfo? answer = null;
        // The pieces arrive last to first, and then the first one comes again. Upload returns null
        // while it has nothing to report, so ?? keeps the latest real answer, and the repeat must
        // not spoil it.
        foreach (ReplayUpload piece in pieces.AsEnumerable().Reverse().Append(pieces[0]))
        {
            answer = store.Upload(3, piece) ?? answer;
        }

        Assert.Equal((ReplayResult.Ok, 3000, (int)ReplayStreamType.RstResult), ((ReplayResult)answer!.Result, answer.MessageCount, answer.StreamType));
        var slice = new ReplayStreamFragment(store.Slice("a", 1000, 1999).Fragment);
        // Both ends of a slice are inclusive, so 1000 to 1999 is 1000 messages.
        Assert.Equal((1000, 1999), (slice.StartMessage, slice.EndMessage));
        Assert.Equal(stream.Messages.Skip(1000).Take(1000), slice.Messages);
    }

    [Theory]
    [InlineData("index", ReplayResult.Invalid)]
    [InlineData("size", ReplayResult.Invalid)]
    [InlineData("count", ReplayResult.Invalid)]
    [InlineData("huge", ReplayResult.TooLarge)]
    [InlineData("garbage", ReplayResult.Invalid)]
    public void Uploads_that_do_not_hold_together_are_refused_and_nothing_is_stored(string fault, ReplayResult expected)
    {
        var store = new ReplayStore();
        List<ReplayUpload> pieces = Pieces("b", Stream(200), 300);
        ReplayUpload last = pieces[^1];
        // Each case breaks one thing. The index equals the piece count, one past the last valid
        // index; the size case adds a byte to the last piece; the count claims 199 messages where
        // there are 200; the huge case declares one byte over the limit without sending it.
        // Garbage inverts the bits but keeps the lengths, so only the content can give it away.
        switch (fault)
        {
            case "index":
                last.FragIndex = pieces.Count;
                break;
            case "size":
                last.Data = [.. last.Data, 0];
                break;
            case "count":
                pieces.ForEach(p => p.MessageCount = 199);
                break;
            case "huge":
                last.CompressedSize = ReplayStore.MaxCompressedBytes + 1;
                break;
            case "garbage":
                pieces.ForEach(p => p.Data = [.. p.Data.Select(b => (byte)~b)]);
                break;
        }

        ReplayInfo? answer = null;
        foreach (ReplayUpload piece in pieces)
        {
            answer = store.Upload(1, piece) ?? answer;
        }

        Assert.Equal(expected, (ReplayResult)answer!.Result);
        Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Stream "a" has 100 messages, so 99 is its last index and 100 lies outside. Stream "big" is
    /// ten longer than the slice limit, so 0 to MaxSliceMessages fails for its length, one message
    /// too many, and not for its end.
    /// </summary>
    [Theory]
    [InlineData("a", -1, 5, ReplayResult.Invalid)]
    [InlineData("a", 5, 4, ReplayResult.Invalid)]
    [InlineData("a", 0, 100, ReplayResult.Invalid)]
    [InlineData("a", 99, 99, ReplayResult.Ok)]
    [InlineData("big", 0, ReplayStore.MaxSliceMessages, ReplayResult.Invalid)]
    [InlineData("big", 0, ReplayStore.MaxSliceMessages - 1, ReplayResult.Ok)]
    [InlineData("x", 0, 5, ReplayResult.NotFound)]
    public void Slices_outside_a_stream_or_too_long_are_refused(string name, int first, int last, ReplayResult expected)
    {
        var store = new ReplayStore();
        store.Store("a", Stream(100));
        store.Store("big", Stream(ReplayStore.MaxSliceMessages + 10));

        Assert.Equal(expected, (ReplayResult)store.Slice(name, first, last).Result);
    }

    [Fact]
    public void A_full_store_lets_its_oldest_stream_go()
    {
        var store = new ReplayStore(capacity: 2);
        store.Store("one", Stream(1));
        store.Store("two", Stream(2));
        // Storing "one" again replaces it and makes it the newer of the two, so "two" is the one
        // that goes when "three" arrives.
        store.Store("one", Stream(3));
        store.Store("three", Stream(4));

        Assert.Null(store.Find("two"));
        Assert.Equal((3, 4), (store.Find("one")!.Messages.Count, store.Find("three")!.Messages.Count));
        Assert.Equal(ReplayResult.NotFound, (ReplayResult)store.Info("two").Result);
    }

    [Fact]
    public void Unreadable_service_messages_are_ignored()
    {
        var service = new ReplayService();
        var payload = new Corvid.Utility.Buffer.ByteBufferWriter<byte>(8);
        // GetSpan may return more room than was asked for, so the span is cut to three bytes;
        // Advance then marks them as written.
        payload.GetSpan(3)[..3].Fill(0xFF);
        payload.Advance(3);

        Assert.Null(service.Answer(1, ReplayRequest.TypeId, payload));
        Assert.Null(service.Answer(1, ReplayUpload.TypeId, null));
    }

    /// <summary>
    /// The first two bytes of a message hold its index, low byte first, so a shifted or reordered
    /// slice shows up. Message 1000, for example, is 232, 3, 7, since 3 * 256 + 232 = 1000.
    /// </summary>
    private static ReplayStream Stream(int count)
    {
        var stream = new ReplayStream { Type = ReplayStreamType.RstResult };
        for (int i = 0; i < count; i++)
        {
            stream.Messages.Add(new MsgReplayMessage { Timestamp = i * 3.5, Message = ByteString.CopyFrom((byte)i, (byte)(i >> 8), 7) });
        }

        return stream;
    }

    /// <summary>
    /// The stream is wrapped once and its data then cut by size. Each piece repeats the totals from
    /// the one header, which is why the fault cases can make a single piece disagree.
    /// </summary>
    private static List<ReplayUpload> Pieces(string name, ReplayStream stream, int size)
    {
        ReplayStreamWrapper wrapper = ReplayStreamWrapper.Wrap(stream, 0);
        List<byte[]> data = wrapper.FragmentData(size);
        return [.. data.Select((d, i) => new ReplayUpload
        {
            Name = name,
            FragIndex = i,
            FragCount = data.Count,
            MessageCount = wrapper.Header.MessageCount,
            PlayTimeMs = wrapper.Header.PlayTimeMs,
            UncompressedSize = wrapper.Header.UncompressedSize,
            CompressedSize = wrapper.Header.CompressedSize,
            Data = d,
        })];
    }
}
