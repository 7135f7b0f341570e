/*
 * Checks how ByteBufferWriter grows, guards its arguments, clears itself and serves as an output
 * for Protobuf. A caller asks for room with GetSpan or GetMemory, fills it, and then calls Advance
 * to count the elements as written. Growth is compared with the runtime's ArrayBufferWriter, so a
 * change to the rule shows up as a difference between the two.
 */
using System.Buffers;
using Corvid.Utility.Buffer;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Sim.Tests.Foundation;

public class BufferTests
{
    /// <summary>
    /// A buffer short of room grows by the larger of the hint and its current length: with 200 of
    /// 256 written, a hint of 100 adds 256 for 512, and a hint of 600 adds 600 for 856. A hint of
    /// 56 just fits the free space. An empty writer gets at least 256.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 256)]
    [InlineData(0, 0, 300, 300)]
    [InlineData(256, 200, 100, 512)]
    [InlineData(256, 200, 600, 856)]
    [InlineData(256, 200, 56, 256)]
    public void Growth_follows_the_doubling_rule(int capacity, int written, int hint, int expected)
    {
        ByteBufferWriter<byte> writer = capacity == 0 ? new() : new(capacity);
        writer.Advance(written);
        writer.GetSpan(hint);
        Assert.Equal(expected, writer.Capacity);

        // The growth rule is the runtime's own array writer's.
        var reference = new ArrayBufferWriter<byte>(Math.Max(capacity, 1));
        // With capacity 0 the reference had to be built with length 1, so it does not start empty
        // and cannot be compared.
        if (capacity != 0)
        {
            reference.Advance(written);
            reference.GetSpan(hint);
            Assert.Equal(reference.Capacity, writer.Capacity);
        }
    }

    [Fact]
    public void Advance_and_construction_check_their_arguments()
    {
        var writer = new ByteBufferWriter<byte>(16);
        writer.Advance(10);
        // Advancing by exactly the free count is allowed, here 10 + 6 = 16; one more element
        // throws.
        writer.Advance(writer.FreeCapacity);
        Assert.Equal(16, writer.WrittenCount);
        Assert.Throws<InvalidOperationException>(() => writer.Advance(1));
        Assert.Equal("count", Assert.Throws<ArgumentException>(() => writer.Advance(-1)).ParamName);
        Assert.Equal("sizeHint", Assert.Throws<ArgumentException>(() => writer.GetMemory(-1)).ParamName);
        Assert.Equal("initialCapacity", Assert.Throws<ArgumentException>(() => new ByteBufferWriter<byte>(0)).ParamName);
    }

    [Fact]
    public void Clear_zeroes_the_written_data_and_keeps_the_capacity()
    {
        var writer = new ByteBufferWriter<byte>(32);
        Span<byte> span = writer.GetSpan(10);
        // Twelve bytes are filled but only ten are advanced over, so the byte at index 10 lies
        // outside the written range and must survive Clear.
        span[..12].Fill(7);
        writer.Advance(10);
        Assert.Equal(Enumerable.Repeat((byte)7, 10), writer.WrittenSpan.ToArray());

        writer.Clear();
        Assert.Equal(0, writer.WrittenCount);
        Assert.Equal(32, writer.Capacity);
        Assert.All(writer.GetBuffer()[..10], b => Assert.Equal(0, b));
        Assert.Equal(7, writer.GetBuffer()[10]);
    }

    [Fact]
    public void Protobuf_writes_straight_into_it()
    {
        var writer = new ByteBufferWriter<byte>();
        // The message is longer than the first buffer of 256, so the writer has to grow while
        // keeping what is already written.
        var message = new StringValue { Value = new string('x', 1000) };
        message.WriteTo(writer);
        Assert.Equal(message.ToByteArray(), writer.WrittenSpan.ToArray());

        var references = new ByteBufferWriter<string>(4);
        references.GetSpan(1)[0] = "kept";
        references.Advance(1);
        // Reference slots must be reset too, or the cleared writer would keep the string alive.
        references.Clear();
        Assert.Null(references.GetBuffer()[0]);
    }
}
