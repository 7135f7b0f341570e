/*
 * Checks EventStore, which holds predicted inputs and results by frame until the server's version
 * confirms or replaces them. Tests post events, then confirm them with CompareEvent or overwrite
 * them with ReplaceEvent, and call RemoveComplete to let finished frames go. The rollback queries
 * and the statistics record show what is left. Failures are reported as logged errors, which the
 * tests look up by part of their text.
 */
using Corvid.MessageControl;
using Corvid.MessageControl.MessageStore;
using Sim.Tests.Messages;

namespace Sim.Tests.Predictive;

public sealed class EventStoreTests : MessagesTestBase
{
    [Fact]
    public void Results_are_held_newest_first_and_keyed_by_sequence_number_and_host()
    {
        var store = new EventStore();
        store.PostResultEvent(Event(MessageType.UpdateObject, 7, seq: 1));
        store.PostResultEvent(Event(MessageType.UpdateObject, 9, seq: 2));
        // Frame 8 arrives after frame 9, which results allow: the event is put in its place by
        // frame instead of being refused.
        store.PostResultEvent(Event(MessageType.UpdateObject, 8, seq: 3));
        store.PostResultEvent(Event(MessageType.UpdateObject, 10, seq: 4));
        // Repeating sequence 3 for host 1 is an error and is not stored, but the same number from
        // host 2 is a different key. Six posts therefore leave five events.
        store.PostResultEvent(Event(MessageType.UpdateObject, 8, seq: 3));
        store.PostResultEvent(Event(MessageType.UpdateObject, 8, seq: 3, hostId: 2));

        Assert.Equal([10, 9, 8], store.GetRollbackResults(8).Select(l => l.Frame));
        Assert.Equal(5, store.GetStoreInfo().TotalResultEvents);
        Assert.Contains(Errors(), e => e.Contains("already in the store", StringComparison.Ordinal));
    }

    [Fact]
    public void Inputs_must_not_go_back_in_frame_and_come_back_oldest_first()
    {
        var store = new EventStore();
        foreach (int frame in new[] { 7, 8, 9, 10 })
        {
            store.PostInputEvent(Event(MessageType.Input, frame, seq: frame));
        }

        // Inputs are stricter than results: frame 5 is older than the newest frame 10, so it is
        // refused and the stored inputs stay as they were.
        store.PostInputEvent(Event(MessageType.Input, 5, seq: 50));

        Assert.Equal([8, 9, 10], store.GetRollbackInputs(8).Select(l => l.Frame));
        Assert.Contains(Errors(), e => e.Contains("input event frame 5 is older than the current frame 10", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_leaves_only_when_it_and_every_older_frame_are_confirmed()
    {
        var store = new EventStore();
        store.PostInputEvent(Event(MessageType.Input, 7, seq: 1));
        store.PostResultEvent(Event(MessageType.UpdateObject, 7, seq: 2, value: 70));
        store.PostInputEvent(Event(MessageType.Input, 8, seq: 3));
        store.PostResultEvent(Event(MessageType.UpdateObject, 8, seq: 4, value: 80));

        // Frame 8 is confirmed first, but frame 7 is still open, so the cleanup that follows must
        // keep both.
        Assert.True(store.CompareEvent(Event(MessageType.UpdateObject, 8, seq: 4, value: 80)));
        store.RemoveComplete();
        Assert.Equal(2, store.GetStoreInfo().NumResultFrames);

        // The value 71 differs from the predicted 70, so the comparison fails and confirms
        // nothing. Replacing the event with the server's version does count as confirmation, which
        // lets frame 7 leave, and the waiting frame 8 with it.
        Assert.False(store.CompareEvent(Event(MessageType.UpdateObject, 7, seq: 2, value: 71)));
        store.ReplaceEvent(Event(MessageType.UpdateObject, 7, seq: 2, value: 71));
        store.RemoveComplete();

        EventStoreStats stats = store.GetStoreInfo();
        // The inputs of both frames leave as well. Head and tail frames read -1 once the store is
        // empty.
        Assert.Equal((0, 0, 0, -1, -1), (stats.NumInputFrames, stats.NumResultFrames, stats.TotalResultEvents, stats.InputHeadFrame, stats.ResultTailFrame));
    }

    [Fact]
    public void A_replacement_for_another_frame_is_refused_and_leaves_the_prediction_unconfirmed()
    {
        var store = new EventStore();
        store.PostResultEvent(Event(MessageType.UpdateObject, 7, seq: 2, value: 70));

        // The key matches the stored event but the frame is 9 instead of 7, so the replacement is
        // refused. The prediction remains stored and is still waiting for confirmation.
        store.ReplaceEvent(Event(MessageType.UpdateObject, 9, seq: 2, value: 71));

        Assert.False(store.IsComplete(store.GetRollbackResults(0).Single()));
        Assert.Contains(Errors(), e => e.Contains("Replace ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Unconfirmed_frames_and_inputs_without_results_are_dropped_after_max_frames()
    {
        var store = new EventStore { MaxFrames = 10 };
        for (int frame = 0; frame < 100; frame++)
        {
            store.PostInputEvent(Event(MessageType.Input, frame, seq: (frame * 2) + 1));
            // Odd frames get an input without a result, so the cleanup also has to age out inputs
            // that have nothing to be confirmed by.
            if (frame % 2 == 0)
            {
                store.PostResultEvent(Event(MessageType.UpdateObject, frame, seq: (frame * 2) + 2));
            }

            // Nothing is confirmed in this test, so frames can leave only by age, measured against
            // the frame passed in.
            store.RemoveComplete(frame);
        }

        EventStoreStats stats = store.GetStoreInfo();
        // A limit of 10 leaves at most 11 frames, for example 89 to 99. Results exist only for
        // even frames, and 11 consecutive frames contain at most six of those.
        Assert.InRange(stats.NumResultFrames, 1, 6);
        Assert.InRange(stats.NumInputFrames, 1, 11);
        Assert.True(stats.InputTailFrame >= stats.ResultTailFrame);
    }

    [Fact]
    public void Each_statistics_record_belongs_to_its_caller_and_keeps_what_it_saw()
    {
        var store = new EventStore();
        // The record is taken while the store is empty and must still show zeros after the posts
        // below, so the store may not update a record it has handed out.
        EventStoreStats empty = store.GetStoreInfo();
        store.PostInputEvent(Event(MessageType.Input, 7, seq: 1));
        store.PostResultEvent(Event(MessageType.UpdateObject, 7, seq: 2));

        EventStoreStats filled = store.StoreInfo;

        Assert.NotSame(empty, filled);
        Assert.Equal((0, 0, 0, -1, -1), (empty.NumInputFrames, empty.NumResultFrames, empty.TotalResultEvents, empty.InputHeadFrame, empty.ResultTailFrame));
        Assert.Equal((1, 1, 1, 7, 7), (filled.NumInputFrames, filled.NumResultFrames, filled.TotalResultEvents, filled.InputHeadFrame, filled.ResultTailFrame));
    }

    /// <summary>
    /// Sequence number and host form the key under which a result is found again, while value sets
    /// the payload that CompareEvent checks. Two calls with equal arguments thus stand for a
    /// prediction and a matching server answer.
    /// </summary>
    private static MessageData Event(MessageType type, int frame, int seq, int hostId = 1, int value = 0)
    {
        MessageData message = MessageData.CreatePooled(TestObject.Make(value), type, -1, null);
        message.Frame = frame;
        message.SeqNum = seq;
        message.HostId = hostId;
        return message;
    }
}
