/*
 * Verifies the Varint and FixedInt encoders against Google.Protobuf, which serves as the reference
 * for uint32 and fixed32 bytes, and against hand-written byte forms. Values are written, compared
 * and read back, with offsets checked so that consecutive fields can be chained. Failures come in
 * two kinds: missing room or empty input is logged and leaves the offset where it was, while a
 * malformed varint throws.
 */
using Corvid.Utility.Serialization;
using Google.Protobuf;

namespace Sim.Tests.Foundation;

public class VarintTests : FoundationTestBase
{
    /// <summary>
    /// The pairs sit on either side of the points where another byte is needed, such as 127/128 and
    /// 16383/16384. Negative numbers are encoded as their unsigned bit pattern and take five bytes.
    /// </summary>
    public static TheoryData<int> EdgeValues() =>
    [
        0, 1, 127, 128, 300, 16383, 16384, 2097151, 2097152, 268435455, 268435456,
        int.MaxValue, -1, -2, int.MinValue, 0x12345678, -300,
    ];

    /// <summary>
    /// Writes the bare value without a field tag, so the bytes compare directly with Varint output.
    /// CodedOutputStream buffers, so without Flush the array would be empty.
    /// </summary>
    private static byte[] ProtobufUInt32(int value)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteUInt32((uint)value);
        output.Flush();
        return stream.ToArray();
    }

    private static byte[] ProtobufFixed32(int value)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteFixed32((uint)value);
        output.Flush();
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void Varint_matches_protobuf_uint32_and_reads_back(int value)
    {
        byte[] expected = ProtobufUInt32(value);
        Assert.Equal(expected, Varint.Write(value));
        Assert.Equal(expected.Length, Varint.Size(value));

        var target = new byte[8];
        // Starting at 2 proves that the returned offset is absolute, not a length; the longest
        // encoding ends at 7, inside the buffer.
        Varint.Write(target, 2, out int end, value);
        Assert.Equal(2 + expected.Length, end);
        Assert.Equal(value, Varint.Read(target, 2, out int readEnd));
        Assert.Equal(end, readEnd);
    }

    [Fact]
    public void Random_values_match_protobuf()
    {
        // The fixed seed keeps a failure repeatable.
        var random = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            // The random right shift spreads the magnitudes: without it about 15 in 16 values
            // would need five bytes and shorter forms would hardly be tested. The shift keeps the
            // sign, so negatives remain in the mix.
            int value = random.Next(int.MinValue, int.MaxValue) >> random.Next(32);
            Assert.Equal(ProtobufUInt32(value), Varint.Write(value));
            var fixedBytes = new byte[4];
            FixedInt.Write(fixedBytes, value);
            Assert.Equal(ProtobufFixed32(value), fixedBytes);
            Assert.Equal(value, FixedInt.Read(fixedBytes));
        }
    }

    /// <summary>
    /// The low seven bits go first, and the high bit marks that more follow: 300 gives 0x2C | 0x80
    /// = 0xAC, then 300 &gt;&gt; 7 = 2. A fifth byte holds just the top four bits, hence 0x0F for
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0)]
    [InlineData(new byte[] { 0x7F }, 127)]
    [InlineData(new byte[] { 0x80, 0x01 }, 128)]
    [InlineData(new byte[] { 0xAC, 0x02 }, 300)]
    [InlineData(new byte[] { 0x80, 0x80, 0x01 }, 16384)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, int.MaxValue)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, -1)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x08 }, int.MinValue)]
    public void Documented_byte_forms(byte[] bytes, int value)
    {
        Assert.Equal(bytes, Varint.Write(value));
        Assert.Equal(value, Varint.Read(bytes));
    }

    [Fact]
    public void Write_without_room_logs_and_leaves_the_buffer()
    {
        var buffer = new byte[4];
        // 300 needs two bytes and only index 3 is left, so not even the first byte is written.
        // From offset 2 it fits exactly.
        Varint.Write(buffer, 3, out int end, 300);
        Assert.Equal(3, end);
        Assert.Equal(new byte[4], buffer);
        Assert.Equal(["log:Varint: Error writing value - not enough room in buffer provided.  Value not encoded"], Sink.Lines);

        Varint.Write(buffer, 2, out end, 300);
        Assert.Equal(4, end);
        Assert.Equal(new byte[] { 0, 0, 0xAC, 0x02 }, buffer);
    }

    [Fact]
    public void Read_stops_at_the_first_final_byte_and_reports_empty_input()
    {
        // 0x05 has its high bit clear and ends the value, so the 0xFF behind it is not touched.
        Assert.Equal(5, Varint.Read(new byte[] { 0x05, 0xFF }, 0, out int end));
        Assert.Equal(1, end);

        Assert.Equal(0, Varint.Read(ReadOnlySpan<byte>.Empty, 0, out end));
        Assert.Equal(0, end);
        Assert.Equal(["error:Varint: Error reading value - null or zero length input buffer supplied.  Value not decoded."], Sink.Lines);
    }

    /// <summary>
    /// The first two inputs end while the high bit still promises another byte; the third runs to
    /// six bytes, more than a 32-bit value can take.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void Truncated_or_overlong_varints_are_out_of_range(byte[] bytes) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Varint.Read(bytes, 0, out _));

    [Fact]
    public void FixedInt_is_little_endian_and_checks_room()
    {
        var buffer = new byte[7];
        FixedInt.Write(buffer, 3, out int end, 0x12345678);
        Assert.Equal(7, end);
        Assert.Equal(new byte[] { 0, 0, 0, 0x78, 0x56, 0x34, 0x12 }, buffer);
        Assert.Equal(0x12345678, FixedInt.Read(buffer, 3));

        // The overload without an offset writes at index 0; -2 in two's complement has 0xFE as its
        // lowest byte.
        FixedInt.Write(buffer, -2);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, buffer[..4]);

        // Four bytes are needed but three remain from index 4 and two from index 5. A failed read
        // returns 0 and logs an error, whereas a failed write logs at the plain level.
        Assert.Equal(0, FixedInt.Read(buffer, 4, out end));
        Assert.Equal(4, end);
        FixedInt.Write(buffer, 5, out end, 1);
        Assert.Equal(5, end);
        Assert.Equal(
            [
                "error:Varint: Error reading value with fixed encoding - buffer is null or too short.  Value not decoded.",
                "log:Varint: Error writing value in fixed encoding - not enough room in buffer provided.  Value not encoded.",
            ],
            Sink.Lines);
    }
}
