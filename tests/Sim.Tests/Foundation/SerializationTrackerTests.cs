/*
 * Checks how SerializationTracker records which fields differ from their defaults, as a varint
 * bitmap placed ahead of the field values. A writer clears the map, leaves MaxMapSize bytes free,
 * marks and writes the changed fields, then stores the map last. A reader registers the same names
 * in the same order, loads the map and asks for the fields in turn. Refused operations do not
 * throw; they are checked through the messages in Sink.Lines.
 */
using Corvid.Utility.Serialization;

namespace Sim.Tests.Foundation;

public class SerializationTrackerTests : FoundationTestBase
{
    /// <summary>
    /// Registration order decides the bit of a field: "frame" at index 5 owns 0x20 and "err" at
    /// index 10 owns 0x400. Reordering this list breaks the bytes expected below.
    /// </summary>
    private static readonly string[] s_envelopeFields = ["ot", "mt", "oid", "gh", "gi", "frame", "sn", "hid", "dkt", "if", "err"];

    private static SerializationTracker Tracker(int fields)
    {
        var tracker = new SerializationTracker();
        for (int i = 0; i < fields; i++)
        {
            tracker.Register("f" + i, 0);
        }

        return tracker;
    }

    /// <summary>
    /// A varint byte carries seven bits, so the slot width is the field count divided by seven,
    /// rounded up, and at least one byte: 14 fields fit in 2 bytes, 15 need 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(14, 2)]
    [InlineData(15, 3)]
    [InlineData(22, 4)]
    [InlineData(29, 5)]
    [InlineData(32, 5)]
    public void Slot_width_follows_the_field_count(int fields, int width) =>
        Assert.Equal(width, Tracker(fields).MaxMapSize);

    [Fact]
    public void Excess_and_duplicate_registrations_are_refused()
    {
        SerializationTracker tracker = Tracker(32);
        tracker.Register("f32", 0);
        Assert.Equal(5, tracker.MaxMapSize);
        Assert.Equal(32, tracker.RegisteredCount);

        var small = new SerializationTracker();
        small.Register("a", 3);
        // The refused call leaves the first default, 3, in force, so 3 counts as unchanged and 9
        // as changed. ShouldSerialize returns false for an unknown name without logging, hence
        // just two messages.
        small.Register("a", 9);
        Assert.False(small.ShouldSerialize("a", 3));
        Assert.True(small.ShouldSerialize("a", 9));
        Assert.False(small.ShouldSerialize("missing", 1));
        Assert.Equal(
            [
                "error:SerializationTracker: Only 32 values are supported by the tracker.  Registration ignored.",
                "error:SerializationTracker: Attempt to register value a which is already registered.  Registration ignored.",
            ],
            Sink.Lines);
    }

    [Fact]
    public void Only_fields_off_their_default_are_written_and_read_back()
    {
        var tracker = new SerializationTracker();
        tracker.Register("a", 0);
        tracker.Register("b", -1);

        var buffer = new byte[8];
        tracker.ClearMap();
        // Values start behind the reserved slot, because the bitmap is complete only after the
        // fields have been visited.
        int offset = tracker.MaxMapSize;
        foreach ((string name, int value) in new[] { ("a", 0), ("b", 7) })
        {
            if (tracker.MarkSerialized(name, value))
            {
                Varint.Write(buffer, offset, out offset, value);
            }
        }

        tracker.SerializeMap(buffer, 0, out int afterSlot);
        Assert.Equal(1, afterSlot);
        Assert.Equal(new byte[] { 0x02, 0x07 }, buffer[..offset]);

        var reader = new SerializationTracker();
        reader.Register("a", 0);
        reader.Register("b", -1);
        reader.LoadMap(buffer, 0, out int position);
        // Bit 0 is clear, so "a" yields its registered default and consumes no bytes; "b" is then
        // read from the same position.
        Assert.Equal(0, reader.Deserialize("a", buffer, position, out int afterA));
        Assert.Equal(position, afterA);
        Assert.Equal(7, reader.Deserialize("b", buffer, afterA, out int afterB));
        Assert.Equal(2, afterB);
    }

    [Fact]
    public void Envelope_slot_is_two_bytes_and_its_tail_is_zeroed()
    {
        SerializationTracker tracker = EnvelopeTracker();
        Assert.Equal(2, tracker.MaxMapSize);

        // A reused buffer: the slot byte after a one-byte bitmap must not keep stale data.
        byte[] buffer = [0xEE, 0xEE, 0xEE];
        tracker.MarkSerialized("frame", 5);
        tracker.SerializeMap(buffer, 0, out int end);
        Assert.Equal(2, end);
        Assert.Equal(new byte[] { 0x20, 0x00, 0xEE }, buffer);

        // Without this call the frame bit would survive and the map would be 0x420. With "err"
        // alone, 0x400 is encoded as 0x80 (low seven bits zero, more to follow) and 0x08 (0x400 >>
        // 7).
        tracker.ClearMap();
        tracker.MarkSerialized("err", 1);
        tracker.SerializeMap(buffer, 0, out end);
        Assert.Equal(new byte[] { 0x80, 0x08 }, buffer[..2]);
        Assert.Equal(0x400, tracker.Map);
    }

    /// <summary>
    /// In the first case the bitmap ends after one byte, yet reading resumes at 2, so the 0x5A
    /// filler is ignored. In the second the bitmap runs to three bytes, past the two-byte slot, and
    /// the offset follows the bitmap; bit 14 is kept although only 11 fields are registered.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x20, 0x5A, 0x09 }, 0x20, 2)]
    [InlineData(new byte[] { 0x80, 0x80, 0x01, 0x09 }, 0x4000, 3)]
    public void LoadMap_skips_the_slot_or_a_longer_bitmap(byte[] bytes, int map, int next)
    {
        SerializationTracker tracker = EnvelopeTracker();
        tracker.LoadMap(bytes, 0, out int offset);
        Assert.Equal(map, tracker.Map);
        Assert.Equal(next, offset);
    }

    [Fact]
    public void Unregistered_names_are_reported()
    {
        SerializationTracker tracker = EnvelopeTracker();
        Assert.False(tracker.MarkSerialized("nope", 1));
        Assert.Equal(0, tracker.Deserialize("nope", new byte[] { 1 }, 0, out int offset));
        Assert.Equal(0, offset);
        Assert.Equal(
            [
                "error:SerializationTracker: Attempt to mark the unregistered value nope for serialization.  Operation ignored.",
                "error:SerializationTracker.Deserialize: Attempt to check status of value nope that is not registered.  Default value returned.",
            ],
            Sink.Lines);
    }

    private static SerializationTracker EnvelopeTracker()
    {
        var tracker = new SerializationTracker();
        foreach (string name in s_envelopeFields)
        {
            tracker.Register(name, name is "frame" or "hid" or "if" ? -1 : 0);
        }

        return tracker;
    }
}
